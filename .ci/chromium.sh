#!/usr/bin/env bash
# Makes sure Debian's chromium is installed for the dashboard's browser test (never downloads a browser
# build of its own). Installs it as root, or through sudo -n, when it is missing.
#   usage: .ci/chromium.sh OUTDIR        exits non-zero, saying why, when Chromium cannot be had
set -uo pipefail
out=${1:?usage: .ci/chromium.sh OUTDIR}
mkdir -p "$out"
if command -v chromium >/dev/null 2>&1 || command -v chromium-browser >/dev/null 2>&1; then
  exit 0
fi
echo "chromium: missing; installing Debian's chromium for the dashboard test"
sudo=""
if [ "$(id -u)" -ne 0 ]; then
  if ! command -v sudo >/dev/null 2>&1 || ! sudo -n true 2>/dev/null; then
    echo "chromium: not root and no sudo without a password; install the chromium package to run the dashboard test" >&2
    exit 1
  fi
  sudo="sudo -n"
fi
export DEBIAN_FRONTEND=noninteractive
if ! { $sudo apt-get update -qq >"$out/apt.log" 2>&1 && $sudo apt-get install -y -qq chromium >>"$out/apt.log" 2>&1; }; then
  tail -n 20 "$out/apt.log" >&2
  echo "chromium: could not install the chromium package (see $out/apt.log)" >&2
  exit 1
fi
command -v chromium >/dev/null 2>&1 || { echo "chromium: installed, but chromium is still not on PATH" >&2; exit 1; }
echo "chromium: $(chromium --version 2>/dev/null)"
