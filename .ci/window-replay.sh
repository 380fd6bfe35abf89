#!/usr/bin/env bash
# Window replay check: a run recorded headless (the built-in player, a fixed seed, the 450 x 800
# screen) is replayed in a 450 x 800 window on a virtual X screen, and every frame's state
# digest must be the one recorded: the simulation is the same headless and in the window.
set -euo pipefail
cd "$(dirname "$0")/.."

# shellcheck source=.ci/need.sh
source .ci/need.sh
need "window replay" xvfb-run:xvfb xauth:xauth

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -c Release src/Heartstring.Desktop -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
game=src/Heartstring.Desktop/bin/Release/net10.0/Heartstring.dll

dotnet "$game" --headless --autoplay --seed 26 --frames 600 --data-dir "$work/recorded" --record-input "$work/run.jsonl" >"$work/record.log" 2>&1 \
  || { echo "window replay: FAILED, the headless recording did not finish"; cat "$work/record.log"; exit 1; }
set +e
timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --replay "$work/run.jsonl" --data-dir "$work/replayed" >"$work/replay.log" 2>&1
code=$?
set -e
if [ "$code" -ne 0 ] || ! grep -q "every one as recorded" "$work/replay.log"; then
  echo "window replay: FAILED (exit code $code)"
  grep -v -e '^ALSA' -e 'AUDIO' "$work/replay.log" | tail -n 20
  exit 1
fi
echo "window replay: ok, $(grep -o 'Replay: [0-9]* frames' "$work/replay.log" | head -1) in a 450 x 800 window, every digest as recorded headless"
