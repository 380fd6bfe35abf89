#!/usr/bin/env bash
# Window key check: on a virtual X screen, presses F12 (and Ctrl+F12) in a running game and
# fails unless each press left one screenshot in the data folder and nothing at all in the
# folder the game was started from (the window library's own capture stays off). Then taps Esc
# ten times, each tap far shorter than a frame, and fails unless every tap paused or resumed;
# last clicks the play area ten times, each press and release far quicker than a frame, and
# fails unless every click reached it (each release of the finger logs the bow's status).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

# shellcheck source=.ci/need.sh
source .ci/need.sh
need "window keys" xvfb-run:xvfb xauth:xauth xdotool:xdotool

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/start"
dotnet build -c Release src/Heartstring.Desktop -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }

cat >"$work/press.sh" <<SH
cd "$work/start"
dotnet "$root/src/Heartstring.Desktop/bin/Release/net10.0/Heartstring.dll" --frames 600 --data-dir "$work/data" >"$work/run.log" 2>&1 &
game=\$!
for _ in \$(seq 100); do w=\$(xdotool search --name Heartstring 2>/dev/null | head -1); [ -n "\$w" ] && break; sleep 0.1; done
# Keys go to the focused window: wait until the game has shown its first frame (a loaded machine
# can take seconds), then a moment more.
for _ in \$(seq 100); do grep -q "First frame shown" "$work/data/log.txt" 2>/dev/null && break; sleep 0.1; done
sleep 1
xdotool keydown F12; sleep 0.15; xdotool keyup F12; sleep 0.4
xdotool keydown ctrl keydown F12; sleep 0.15; xdotool keyup F12 keyup ctrl; sleep 0.4
for _ in \$(seq 10); do xdotool key --delay 0 Escape; sleep 0.15; done
xdotool mousemove --window "\$w" 120 300; sleep 0.3
for _ in \$(seq 10); do xdotool click 1; sleep 0.3; done
wait \$game
SH
set +e
timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$work/press.sh"
code=$?
set -e
if [ "$code" -ne 0 ]; then
  echo "window keys: FAILED, the program exited with code $code"
  grep -v -e '^ALSA' -e 'AUDIO' "$work/run.log" | tail -n 20
  exit 1
fi
stray=$(ls -A "$work/start")
if [ -n "$stray" ]; then
  echo "window keys: FAILED, F12 wrote into the start folder: $stray"
  exit 1
fi
shots=$(find "$work/data" -name 'screenshot-*.png' | wc -l)
if [ "$shots" -ne 2 ]; then
  echo "window keys: FAILED, expected 2 screenshots in the data folder after two presses, found $shots"
  exit 1
fi
taps=$(grep -c -E 'Paused|Resumed' "$work/data/log.txt" || true)
if [ "$taps" -ne 10 ]; then
  echo "window keys: FAILED, ten quick Esc taps paused or resumed the game $taps times"
  exit 1
fi
clicks=$(grep -c 'RELOAD STATUS' "$work/data/log.txt" || true)
if [ "$clicks" -ne 10 ]; then
  echo "window keys: FAILED, ten quick clicks on the play area reached it $clicks times"
  exit 1
fi
echo "window keys: ok, F12 saved $shots screenshots in the data folder and none in the start folder; ten quick Esc taps toggled the pause ten times; ten quick clicks reached the play area"
