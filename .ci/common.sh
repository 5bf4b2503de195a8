# Shared start of the CI scripts that run the program: sourced, never run.
#   ci_start NAME "$@"   checks the OUTDIR argument, moves to the repository, sets $out (absolute),
#                        a fresh $XDG_CONFIG_HOME under it, and $app and the run command in ${run[@]}.

ci_start() {
  local name=$1
  shift
  if [ $# -ne 1 ] || [ -z "$1" ]; then
    echo "usage: .ci/$name.sh OUTDIR" >&2
    exit 2
  fi
  cd "$(dirname "${BASH_SOURCE[0]}")/.." || exit 1
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

  out=$1
  mkdir -p "$out" || { echo "$name: cannot create $out" >&2; exit 1; }
  out=$(cd "$out" && pwd)

  # Keep runs away from the user's own preferences, and start from a first launch every time.
  export XDG_CONFIG_HOME="$out/config"
  rm -rf "$XDG_CONFIG_HOME"
  mkdir -p "$XDG_CONFIG_HOME"

  # The README's start command. When the program's build output is newer than every source and
  # content file, the build has already happened (as in .ci/run) and is not repeated.
  app=src/Kestrow.App
  local built="$app/bin/Debug/net10.0/kestrow.dll"
  run=(dotnet run --project "$app")
  if [ -f "$built" ] && [ -z "$(find src content Directory.Build.props Directory.Packages.props -newer "$built" \
        -not -path '*/bin/*' -not -path '*/obj/*' -type f -print -quit 2>/dev/null)" ]; then
    run+=(--no-build)
  fi
}
