#!/usr/bin/env bash
# The match screen's pictures for the README: the program plays into each moment by itself
# (--pose) and saves the frame, at 1280x720 and 800x600, inside a virtual X display.
#   usage: .ci/screens.sh OUTDIR        (the README's pictures live in docs/screens)
# Not part of .ci/run: it plays several short matches and takes a few minutes.
set -uo pipefail
source "$(dirname "$0")/common.sh"
ci_start screens "$@"

failed=0
for size in 1280x720 800x600; do
  w=${size%x*}
  h=${size#*x}
  for pose in waiting countdown fight dead scoreboard pause gameover; do
    shot="$out/match-$pose-$size.png"
    extra=()
    [ "$pose" = gameover ] && extra=(--set gameLength=30)
    echo "screens: $pose at $size"
    if ! timeout --kill-after=10 300 xvfb-run -a -s "-screen 0 ${w}x${h}x24" "${run[@]}" -- \
         --width "$w" --height "$h" --pose "$pose" --screenshot "$shot" "${extra[@]}" >"$out/$pose-$size.log" 2>&1; then
      echo "screens: $pose at $size failed; see $out/$pose-$size.log" >&2
      failed=1
    fi
  done
done
exit $failed
