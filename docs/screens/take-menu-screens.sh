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
  for s in home characters finding create settings popup loading; do shot "$s" "$1" "$2" 150 "$s"; done
done

# The browser with a listed game: a server, a host in one window, the browser in another.
port=57355
dotnet run --no-build --project src/Kestrow.Server -- --port $port --chat-port $((port + 1)) --bind 127.0.0.1 >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; rm -rf "$prefs"' EXIT
sleep 3
# Then the waiting room as its host sees it once a second player has joined.
for size in "1280 720" "800 600"; do
  set -- $size
  # Names of their own each round: the chat service holds a name for a while after its player left.
  XDG_CONFIG_HOME="$prefs/host-$1" xvfb-run -a -s "-screen 0 ${1}x${2}x24" $app --server 127.0.0.1:$port --set chatPort=$((port + 1)) --width "$1" --height "$2" \
    --frames 1100 --screen room --screenshot "$here/menu-room-${1}x${2}.png" >/dev/null 2>&1 &
  hostpid=$!
  sleep 6
  shot browser "$1" "$2" 200 browser --server 127.0.0.1:$port --set chatPort=$((port + 1))
  XDG_CONFIG_HOME="$prefs/guest-$1" xvfb-run -a -s "-screen 0 800x600x24" $app --server 127.0.0.1:$port --set chatPort=$((port + 1)) --frames 700 --screen join >/dev/null 2>&1 || true
  wait $hostpid || true
done
