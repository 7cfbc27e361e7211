#!/usr/bin/env bash
# Takes the README's screenshots from the real game on a virtual display:
#   bash docs/screenshots/take.sh
# Needs the .NET SDK, Xvfb, xdotool and imagemagick
# (apt-get install xvfb libgl1-mesa-dri xdotool imagemagick). Writes 1200 x 800 PNGs beside this script.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
work="$(mktemp -d)"
trap 'kill "${xvfb_pid:-}" 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet build "$root/src/Shopwright.Desktop" -v q -nologo >/dev/null
bin="$root/src/Shopwright.Desktop/bin/Debug/net10.0"

exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1600x1200x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" ALSOFT_DRIVERS=null XDG_STATE_HOME="$work/state"

game() { dotnet "$bin/Shopwright.dll" "$@" >/dev/null 2>&1; }
# A tap as a finger makes it, at a canvas point (960 x 640 units, origin at the centre, y up) of a
# 1200 x 800 window whose top left is at $wx, $wy.
tap() {
  xdotool mousemove $((wx + ($1 + 480) * 5 / 4)) $((wy + (320 - $2) * 5 / 4))
  sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
}
open_window() {
  dotnet "$bin/Shopwright.dll" "$@" >/dev/null 2>&1 &
  game_pid=$!
  wid="$(timeout 30 xdotool search --sync --onlyvisible --name '^Shopwright$' | head -1)"
  eval "$(xdotool getwindowgeometry --shell "$wid")"
  wx=$X wy=$Y
}
settings() { mkdir -p "$work/$1"; echo "{\"InitailScene\": $2}" >"$work/$1/settings.json"; echo "$work/$1"; }
save() { convert "$1" -strip "$here/$2"; }

# The consent panel a grown-up sees on the first run.
game --settings-dir "$work/first" --seconds 2.6 --screenshot "$work/consent.png" --at 2.5
save "$work/consent.png" consent.png

# The menu once the grown-up has chosen and closed the privacy policy with its OK button.
open_window --settings-dir "$(settings menu 2)" --seconds 30
sleep 2; tap 334 -214; sleep 2.5
import -window "$wid" "$work/menu.png"; kill "$game_pid"
save "$work/menu.png" menu.png

# The loading screen, its bar part-way.
game --settings-dir "$(settings loading 2)" --scene LoadingSceen --seconds 3.1 --screenshot "$work/loading.png" --at 3
save "$work/loading.png" loading.png

# The final scene's end: the end buttons up and the confetti falling, before the card that waits for them.
open_window --settings-dir "$(settings final 2)" --scene LastSceen --seconds 60 --trace "$work/final.jsonl"
for _ in $(seq 300); do grep -q '"interstitial"' "$work/final.jsonl" 2>/dev/null && break; sleep 0.2; done
sleep 1.6
import -window "$wid" "$work/final.png"; kill "$game_pid"
save "$work/final.png" final.png

# Three moments of the first level as the built-in player plays it at a child's pace: a cone hopping in,
# the third hit tipping a piece over, the backhoe at the rubble.
if [ -f "$bin/content/scenes/Sceen1.yaml" ]; then
  for shot in "level1-cones 13" "level1-smash 38.3" "level1-backhoe 75"; do
    set -- $shot
    game --settings-dir "$(settings "$1" 2)" --scene Sceen1 --ads off --autoplay --seconds 80 --screenshot "$work/$1.png" --at "$2" &
  done
  wait
  for name in level1-cones level1-smash level1-backhoe; do save "$work/$name.png" "$name.png"; done
fi
# Level 2 as the built-in player plays it at a child's pace: bricks going onto the truck, sand pouring into
# the mixer.
if [ -f "$bin/content/scenes/Sceen2.yaml" ]; then
  for shot in "level2-bricks 16.2" "level2-mixer 39"; do
    set -- $shot
    game --settings-dir "$(settings "$1" 2)" --scene Sceen2 --ads off --autoplay --seconds 45 --screenshot "$work/$1.png" --at "$2" &
  done
  wait
  for name in level2-bricks level2-mixer; do save "$work/$name.png" "$name.png"; done
fi
# Level 3 as the built-in player plays it at a child's pace: the mixer pouring the base, the trowel spreading
# a layer, a wall swinging on its chain toward its outline, the finished shop.
if [ -f "$bin/content/scenes/Sceen3.yaml" ]; then
  for shot in "level3-pour 5.5" "level3-trowel 72.6" "level3-chain 100.2" "level3-done 156.8"; do
    set -- $shot
    game --settings-dir "$(settings "$1" 2)" --scene Sceen3 --ads off --autoplay --seconds 160 --screenshot "$work/$1.png" --at "$2" &
  done
  wait
  for name in level3-pour level3-trowel level3-chain level3-done; do save "$work/$name.png" "$name.png"; done
fi
# Levels 4 and 5 as the built-in player plays them at a child's pace: the back wall half brushed, the shop
# furnished, the cash counter being set up and ready.
if [ -f "$bin/content/scenes/Sceen4.yaml" ] && [ -f "$bin/content/scenes/Scene5.yaml" ]; then
  for shot in "level4-painting Sceen4 8" "level4-done Sceen4 104.2" "level5-counter Scene5 19" "level5-done Scene5 27.8"; do
    set -- $shot
    game --settings-dir "$(settings "$1" 2)" --scene "$2" --ads off --autoplay --seconds 110 --screenshot "$work/$1.png" --at "$3" &
  done
  wait
  for name in level4-painting level4-done level5-counter level5-done; do save "$work/$name.png" "$name.png"; done
fi
# The showing hand at a cone, at the crane's drive button and at the ball, taken while a player that only
# follows the hand plays level 1 in the window (the follow-the-hand window test).
SHOPWRIGHT_HAND_SHOTS="$work" dotnet test "$root/tests/Shopwright.Tests" -nologo -v q \
  --filter "FullyQualifiedName~FollowTheHand" >/dev/null
for name in hand-cone hand-drive hand-ball; do save "$work/$name.png" "$name.png"; done
# Four moments of the last level as the built-in player plays it at a child's pace: painting the front, the
# chain bringing the bench, the signboard panel, the finished front.
if [ -f "$bin/content/scenes/Sceen6.yaml" ]; then
  for shot in "level6-paint 5.2" "level6-chain 43.3" "level6-sign 50.3" "level6-end 63.0"; do
    set -- $shot
    game --settings-dir "$(settings "$1" 2)" --scene Sceen6 --ads off --autoplay --seconds 66 --screenshot "$work/$1.png" --at "$2" &
  done
  wait
  for name in level6-paint level6-chain level6-sign level6-end; do save "$work/$name.png" "$name.png"; done
fi
ls -l "$here"/*.png
