#!/usr/bin/env bash
# Plays the game's real window with real X input under a private virtual screen and checks each step from the
# program's own state line (--state-file): title -> lesson -> lose it -> Replay -> pause -> Resume, with window
# resizes along the way. Clicks are sent as `xdotool click 1` (press and release at once, as a touchpad's tap).
#   tools/xsession.sh [SHOTS_FOLDER]    screenshots of each step go there when given
# Needs xvfb (Xvfb), xdotool and imagemagick (import). Exits 0 when every step passed, 1 at the first that did not.
set -u
root=$(cd "$(dirname "$0")/.." && pwd)
shots=${1:-}
work=$(mktemp -d "${TMPDIR:-/tmp}/featherfall-xsession.XXXXXX")
state=$work/state
for tool in Xvfb xdotool import; do command -v $tool >/dev/null || { echo "xsession: $tool is missing" >&2; exit 1; }; done
[ -n "$shots" ] && mkdir -p "$shots"

# a free display number; the screen is larger than the largest window tried
for n in $(seq 60 99); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || break; done
Xvfb :$n -screen 0 2600x1200x24 >/dev/null 2>&1 & xpid=$!
export DISPLAY=:$n
gpid=""
finish() { [ -n "$gpid" ] && kill "$gpid" 2>/dev/null; sleep 0.5; kill "$xpid" 2>/dev/null; }
trap finish EXIT
sleep 1

(cd "$root" && exec dotnet run --project desktop -- --data-dir "$work/data" --size 1280x720 --seed 3 --state-file "$state") \
    >"$work/out" 2>&1 & gpid=$!
wid=""; for i in $(seq 1 120); do wid=$(xdotool search --name Featherfall 2>/dev/null | head -n1); [ -n "$wid" ] && break; sleep 0.5; done
[ -n "$wid" ] || { echo "FAIL: no window appeared"; cat "$work/out"; exit 1; }

step=0
# waits until the state line holds every word given (regular expressions), or fails after 20 s
expect() {
  local what=$1; shift
  step=$((step + 1))
  for i in $(seq 1 100); do
    local line; line=$(cat "$state" 2>/dev/null)
    local all=1
    for w in "$@"; do [[ " $line " =~ [[:space:]]$w[[:space:]] ]] || { all=0; break; }; done
    if [ $all = 1 ]; then
      echo "ok $step: $what"
      [ -n "$shots" ] && import -window "$wid" "$shots/$(printf %02d $step)-${what// /-}.png"
      return 0
    fi
    sleep 0.2
  done
  echo "FAIL $step: $what; wanted: $*"; echo "state: $(cat "$state" 2>/dev/null)"; exit 1
}
# the centre of a button (or the default button) from the state line
at() { sed -n "s/.* $1=\([0-9]*\),\([0-9]*\).*/\1 \2/p" "$state"; }
# a panel takes presses once it has finished opening (a quarter second), as for a player
tap() { sleep 0.6; local p; p=$(at "$1"); [ -n "$p" ] || { echo "FAIL: no $1 in: $(cat "$state")"; exit 1; }; xdotool mousemove --window "$wid" $p click 1; }
key() { xdotool key --window "$wid" "$1"; }
resize() { xdotool windowsize "$wid" "$1" "$2"; }

expect "title" scene=Title cursor=free
tap button.PlayButton
expect "lesson opens" scene=Level1 loading=0 panel=GotIt0 cursor=free
key Return
expect "opening read, play takes the cursor" scene=Level1 panel=none cursor=captured
# reloading before the targets are met ends the lesson: lost
key r
expect "lesson lost" over=1 panel=GameOverMenu cursor=free
tap default
expect "replayed" scene=Level1 loading=0 over=0 panel=GotIt0
key Return
expect "back in play" panel=none cursor=captured
key Escape
expect "paused" paused=1 panel=PauseMenu cursor=free
resize 900 500
expect "pause panel follows 900x500" window=900x500 ui=900x500 crosshair=450,250
tap default
expect "resumed" paused=0 panel=none cursor=captured
# many sizes in a row, in play, and a wide one
for s in 1000x560 1100x600 960x720 1280x720; do resize ${s%x*} ${s#*x}; done
expect "after four resizes in a row" window=1280x720 ui=1280x720 crosshair=640,360
resize 2560 1080
expect "21:9 in play" window=2560x1080 ui=2560x1080 crosshair=1280,540
resize 960 720
expect "4:3 in play" window=960x720 ui=960x720 crosshair=480,360
echo "xsession: all $step steps passed"
