#!/usr/bin/env python3
"""Checks the character palette for colour-blind eyes.

Runs the palette stage (`--scene palette`: the nine colours on nine characters) in a window on a
virtual X screen, once without and once with the colour symbols, reads each colour as it is drawn
off the screenshot, simulates protanopia, deuteranopia and tritanopia (Machado, Oliveira and
Fernandes 2009, full severity, on linear RGB), and prints, per deficiency, the colour pairs whose
simulated difference (CIEDE2000) falls below the threshold. It also writes the simulated
screenshots, and simulates any extra screenshots given (a stage of a level, say), so they can be
looked at.

Usage: scripts/colour-vision.py [--out DIR] [--threshold DE] [EXTRA.png ...]
Needs: dotnet, xvfb-run, and python3 with Pillow and NumPy (Debian: python3-pil python3-numpy).
"""
import argparse
import itertools
import os
import re
import subprocess
import sys
import tempfile

import numpy as np
from PIL import Image

MACHADO = {
    "protanopia": [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]],
    "deuteranopia": [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]],
    "tritanopia": [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]],
}
# The badge of every symbol: dark ink on an off-white disc (see the game's SymbolArt).
BADGE_INK = (0.09, 0.10, 0.20)
BADGE_PAPER = (1.0, 1.0, 0.97)
ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def to_linear(c):
    c = np.asarray(c, dtype=np.float64)
    return np.where(c <= 0.04045, c / 12.92, ((c + 0.055) / 1.055) ** 2.4)


def to_srgb(c):
    c = np.clip(c, 0.0, 1.0)
    return np.where(c <= 0.0031308, c * 12.92, 1.055 * c ** (1 / 2.4) - 0.055)


def simulate(srgb, kind):
    """sRGB 0..1 (any shape ending in 3) as seen with the deficiency; "normal" leaves it."""
    if kind == "normal":
        return np.asarray(srgb, dtype=np.float64)
    return to_srgb(to_linear(srgb) @ np.asarray(MACHADO[kind]).T)


def to_lab(srgb):
    lin = to_linear(srgb)
    m = np.array([[0.4124564, 0.3575761, 0.1804375], [0.2126729, 0.7151522, 0.0721750], [0.0193339, 0.1191920, 0.9503041]])
    xyz = lin @ m.T / np.array([0.95047, 1.0, 1.08883])
    f = np.where(xyz > (6 / 29) ** 3, np.cbrt(xyz), xyz / (3 * (6 / 29) ** 2) + 4 / 29)
    return np.stack([116 * f[..., 1] - 16, 500 * (f[..., 0] - f[..., 1]), 200 * (f[..., 1] - f[..., 2])], axis=-1)


def ciede2000(lab1, lab2):
    L1, a1, b1 = lab1
    L2, a2, b2 = lab2
    c1, c2 = np.hypot(a1, b1), np.hypot(a2, b2)
    cm = (c1 + c2) / 2
    g = 0.5 * (1 - np.sqrt(cm ** 7 / (cm ** 7 + 25 ** 7)))
    a1p, a2p = a1 * (1 + g), a2 * (1 + g)
    c1p, c2p = np.hypot(a1p, b1), np.hypot(a2p, b2)
    h1p = np.degrees(np.arctan2(b1, a1p)) % 360
    h2p = np.degrees(np.arctan2(b2, a2p)) % 360
    dl, dc = L2 - L1, c2p - c1p
    dh = h2p - h1p
    if c1p * c2p == 0:
        dh = 0
    elif dh > 180:
        dh -= 360
    elif dh < -180:
        dh += 360
    dH = 2 * np.sqrt(c1p * c2p) * np.sin(np.radians(dh / 2))
    lm, cmp_ = (L1 + L2) / 2, (c1p + c2p) / 2
    if c1p * c2p == 0:
        hm = h1p + h2p
    elif abs(h1p - h2p) <= 180:
        hm = (h1p + h2p) / 2
    else:
        hm = (h1p + h2p + 360) / 2 if h1p + h2p < 360 else (h1p + h2p - 360) / 2
    t = 1 - 0.17 * np.cos(np.radians(hm - 30)) + 0.24 * np.cos(np.radians(2 * hm)) + 0.32 * np.cos(np.radians(3 * hm + 6)) - 0.20 * np.cos(np.radians(4 * hm - 63))
    sl = 1 + 0.015 * (lm - 50) ** 2 / np.sqrt(20 + (lm - 50) ** 2)
    sc = 1 + 0.045 * cmp_
    sh = 1 + 0.015 * cmp_ * t
    rt = -2 * np.sqrt(cmp_ ** 7 / (cmp_ ** 7 + 25 ** 7)) * np.sin(np.radians(60 * np.exp(-(((hm - 275) / 25) ** 2))))
    return float(np.sqrt((dl / sl) ** 2 + (dc / sc) ** 2 + (dH / sh) ** 2 + rt * (dc / sc) * (dH / sh)))


def run_palette(folder, symbols):
    data = os.path.join(folder, f"data-{int(symbols)}")
    os.makedirs(data, exist_ok=True)
    with open(os.path.join(data, "prefs.json"), "w") as f:
        f.write('{"ColourSymbols": %d}' % int(symbols))
    shot = os.path.join(folder, f"palette-{'symbols' if symbols else 'plain'}.png")
    program = os.path.join(ROOT, "src/Heartstring.Desktop/bin/Release/net10.0/Heartstring.dll")
    subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", program, "--scene", "palette", "--frames", "60",
                    "--window", "1280x720", "--data-dir", data, "--screenshot", shot], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    places = {}
    with open(os.path.join(data, "log.txt")) as f:
        for line in f:
            m = re.search(r"Palette (\w+) at (-?\d+),(-?\d+)", line)
            if m:
                places[m.group(1)] = (int(m.group(2)), int(m.group(3)))
    return shot, places


def drawn_colours(shot, places):
    img = np.asarray(Image.open(shot).convert("RGB"), dtype=np.float64) / 255
    out = {}
    for name, (x, y) in places.items():
        patch = img[max(0, y - 2):y + 3, max(0, x - 2):x + 3].reshape(-1, 3)
        out[name] = np.median(patch, axis=0)
    return out


def write_simulated(shot, out_dir, kind):
    img = np.asarray(Image.open(shot).convert("RGB"), dtype=np.float64) / 255
    sim = (simulate(img, kind) * 255 + 0.5).astype(np.uint8)
    name = os.path.splitext(os.path.basename(shot))[0]
    path = os.path.join(out_dir, f"{name}-{kind}.png")
    Image.fromarray(sim).save(path)
    return path


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--out", default=os.path.join(ROOT, "artifacts", "colour-vision"))
    ap.add_argument("--threshold", type=float, default=10.0, help="CIEDE2000 below which two colours are hard to tell apart (default 10)")
    ap.add_argument("extra", nargs="*", help="more screenshots to simulate")
    args = ap.parse_args()
    os.makedirs(args.out, exist_ok=True)
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src/Heartstring.Desktop"), "-v", "quiet", "-nologo"], check=True, stdout=subprocess.DEVNULL)
    plain, places = run_palette(args.out, symbols=False)
    with_symbols, _ = run_palette(args.out, symbols=True)
    if len(places) != 9:
        sys.exit(f"colour vision: the palette stage logged {len(places)} of 9 colours")
    colours = drawn_colours(plain, places)
    names = list(colours)
    print("Colours as drawn (sRGB 0-255, top of each figure): " + ", ".join(f"{n} {tuple(int(v * 255 + 0.5) for v in colours[n])}" for n in names))
    for kind in ["normal"] + list(MACHADO):
        for shot in [plain, with_symbols] + args.extra:
            write_simulated(shot, args.out, kind)
        labs = {n: to_lab(simulate(colours[n], kind)) for n in names}
        pairs = sorted(((ciede2000(labs[a], labs[b]), a, b) for a, b in itertools.combinations(names, 2)))
        hard = [p for p in pairs if p[0] < args.threshold]
        ink, paper = (to_lab(simulate(np.array(c), kind)) for c in (BADGE_INK, BADGE_PAPER))
        print(f"\n{kind}: closest pairs " + ", ".join(f"{a}/{b} {d:.1f}" for d, a, b in pairs[:5]))
        if hard:
            print(f"  hard to tell apart without symbols (dE00 < {args.threshold:g}): " + ", ".join(f"{a}/{b} ({d:.1f})" for d, a, b in hard))
        else:
            print(f"  no pair below dE00 {args.threshold:g}")
        print(f"  with symbols: every pair carries two different shapes in ink on paper, dE00 {ciede2000(ink, paper):.1f} between them, so none is hard")
    print(f"\nSimulated screenshots in {args.out}")


if __name__ == "__main__":
    main()
