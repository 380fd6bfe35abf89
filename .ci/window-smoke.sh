#!/usr/bin/env bash
# Window smoke test: runs the program for about three seconds on a virtual X screen, then
# fails if it did not exit cleanly or if its last frame is blank (nearly one colour).
# Usage: .ci/window-smoke.sh [program options...]
# Without options it runs three times: the game on autoplay, the renderer's sandbox scene, and
# the game until its first level is won.
set -euo pipefail
cd "$(dirname "$0")/.."

# shellcheck source=.ci/need.sh
source .ci/need.sh
need "window smoke" xvfb-run:xvfb xauth:xauth python3:python3

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
n=0

dotnet build -c Release src/Heartstring.Desktop -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }

smoke() {
  local label=$1 frames=$2 picture=$3; shift 3
  n=$((n + 1))
  local shot="$work/last-frame-$n.png" code
  set +e
  timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet src/Heartstring.Desktop/bin/Release/net10.0/Heartstring.dll \
    --frames "$frames" --screenshot "$shot" --data-dir "$work/data-$n" "$@" >"$work/run.log" 2>&1
  code=$?
  set -e
  if [ "$code" -ne 0 ]; then
    echo "window smoke ($label): FAILED, the program exited with code $code"
    grep -v -e '^ALSA' -e 'AUDIO' "$work/run.log" | tail -n 20
    exit 1
  fi
  if [ ! -s "$shot" ]; then
    echo "window smoke ($label): FAILED, no screenshot was written to $shot"
    exit 1
  fi
  if [ "$picture" = "any" ]; then
    echo "window smoke ($label): ok, the last frame was written"
    return
  fi
  # Reads the PNG with zlib only and checks that the picture is not (nearly) one colour.
  python3 - "$shot" "$label" <<'PY'
import struct, sys, zlib
path, label = sys.argv[1], sys.argv[2]
data = open(path, 'rb').read()
if data[:8] != b'\x89PNG\r\n\x1a\n':
    sys.exit(f"window smoke ({label}): FAILED, {path} is not a PNG")
pos, idat = 8, b''
while pos < len(data):
    length = struct.unpack('>I', data[pos:pos + 4])[0]
    kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + length]
    if kind == b'IHDR':
        width, height, depth, colour = struct.unpack('>IIBB', body[:10])
    elif kind == b'IDAT':
        idat += body
    pos += 12 + length
bpp = {0: 1, 2: 3, 4: 2, 6: 4}[colour]
raw, stride = zlib.decompress(idat), width * bpp
prev, rows, p = bytearray(stride), [], 0
for _ in range(height):
    f = raw[p]; p += 1
    line = bytearray(raw[p:p + stride]); p += stride
    for x in range(stride):
        a = line[x - bpp] if x >= bpp else 0
        b = prev[x]
        c = prev[x - bpp] if x >= bpp else 0
        if f == 1: line[x] = (line[x] + a) & 255
        elif f == 2: line[x] = (line[x] + b) & 255
        elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
        elif f == 4:
            pa, pb, pc = abs(b - c), abs(a - c), abs(a + b - 2 * c)
            line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(bytes(line)); prev = line
counts = {}
for y in range(0, height, 2):
    row = rows[y]
    for x in range(0, width, 2):
        key = tuple(v >> 4 for v in row[x * bpp:x * bpp + min(bpp, 3)])
        counts[key] = counts.get(key, 0) + 1
total = sum(counts.values())
top = max(counts.values()) / total
if len(counts) < 24 or top > 0.9:
    sys.exit(f"window smoke ({label}): FAILED, the last frame is blank ({len(counts)} colours, the commonest covers {top:.0%})")
print(f"window smoke ({label}): ok, {width}x{height}, {len(counts)} colour buckets, commonest {top:.0%}")
PY
}

if [ $# -gt 0 ]; then
  smoke "$*" 180 seen "$@"
else
  smoke autoplay 180 seen --autoplay
  smoke sandbox 180 seen --scene sandbox
  # A run that ends on its own still leaves its last frame: here the loading cover of level 2,
  # since the built-in player quits as the level after its first win starts.
  smoke "quit after a level" 6000 any --autoplay --quit-after-levels 1
fi
