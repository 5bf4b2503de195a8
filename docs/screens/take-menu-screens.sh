#!/usr/bin/env bash
# Takes the menu screenshots (menu-*.png) in this folder with the program's own --screenshot, at 1280x720
# and 800x600. The custom-games browser is taken against a local kestrow-server while a second client
# hosts a game, so the list has an entry. Needs xvfb-run; run from anywhere in the repository.
#   usage: docs/screens/take-menu-screens.sh
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
cd "$root"
dotnet build -v q -nologo src/Kestrow.App >/dev/null
dotnet build -v q -nologo src/Kestrow.Server >/dev/null
app="dotnet run --no-build --project src/Kestrow.App --"
# Private preferences, so the shots do not depend on (or change) the player's own settings.
prefs="$(mktemp -d)"
export XDG_CONFIG_HOME="$prefs/browser"
shot() { # name width height frames screen [extra flags]
  local name=$1 w=$2 h=$3 frames=$4 screen=$5; shift 5
  xvfb-run -a -s "-screen 0 ${w}x${h}x24" $app --width "$w" --height "$h" --frames "$frames" --screen "$screen" \
    --screenshot "$here/menu-$name-${w}x${h}.png" "$@" >/dev/null 2>&1
}
for size in "1280 720" "800 600"; do
  set -- $size
  for s in home characters finding create room settings popup loading; do shot "$s" "$1" "$2" 150 "$s"; done
done

# The browser with a listed game: a server, a host in one window, the browser in another.
port=57355
dotnet run --no-build --project src/Kestrow.Server -- --port $port --chat-port $((port + 1)) --bind 127.0.0.1 >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; rm -rf "$prefs"' EXIT
sleep 3
XDG_CONFIG_HOME="$prefs/host" xvfb-run -a -s "-screen 0 1280x720x24" $app --server 127.0.0.1:$port --frames 900 --screen room >/dev/null 2>&1 &
hostpid=$!
sleep 6
for size in "1280 720" "800 600"; do
  set -- $size
  shot browser "$1" "$2" 200 browser --server 127.0.0.1:$port
done
wait $hostpid || true
