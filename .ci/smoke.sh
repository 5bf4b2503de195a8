#!/usr/bin/env bash
# Desktop smoke test: start the game the way the README does, inside a virtual X display, let it draw
# 300 frames, save the last one and check the picture is not blank.
#   usage: .ci/smoke.sh OUTDIR
# Exits non-zero when the display cannot be set up, the program fails or the picture is blank.
set -uo pipefail
source "$(dirname "$0")/common.sh"
ci_start smoke "$@"
shot="$out/smoke.png"
log="$out/smoke.log"
rm -f "$shot" "$log"

fail() {
  echo "smoke: $*" >&2
  if [ -s "$log" ]; then
    echo "smoke: last lines of $log:" >&2
    tail -n 40 "$log" >&2
  fi
  exit 1
}

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "smoke: xvfb-run is missing; installing Debian's xvfb"
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    command -v sudo >/dev/null 2>&1 || fail "xvfb-run is missing and there is no sudo to install it; install the xvfb package"
    sudo="sudo -n"
  fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq >"$out/apt.log" 2>&1 &&
    $sudo apt-get install -y -qq xvfb >>"$out/apt.log" 2>&1 ||
    { tail -n 20 "$out/apt.log" >&2; fail "could not install xvfb (see $out/apt.log)"; }
  command -v xvfb-run >/dev/null 2>&1 || fail "xvfb was installed but xvfb-run is still not on PATH"
fi

echo "smoke: ${run[*]} -- --frames 300 --screenshot $shot (under xvfb-run)"
timeout --kill-after=10 300 \
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" -- --frames 300 --screenshot "$shot" >"$log" 2>&1
rc=$?
case $rc in
  0) ;;
  124|137) fail "the program did not finish 300 frames within 300 s" ;;
  *) fail "the program exited with code $rc" ;;
esac
[ -s "$shot" ] || fail "the program exited cleanly but wrote no screenshot to $shot"

# The check reads a file only, so it needs no display; it never needs a build either.
if ! dotnet run --no-build --project "$app" -- --check-image "$shot" >"$out/check.log" 2>&1; then
  cat "$out/check.log" >&2
  fail "the screenshot is blank or unreadable"
fi
cat "$out/check.log"
echo "smoke: passed; the last frame is $shot"
