#!/usr/bin/env bash
# Builds a self-contained release of the game for one platform (no .NET SDK or runtime needed
# to play) and packs it:
#   scripts/package.sh RID          RID is linux-x64, win-x64 or osx-arm64
# gives artifacts/Heartstring-<version>-<rid>.tar.gz (a .zip for win-x64) holding one folder,
# Heartstring-<version>-<rid>/, with the program, its content, licences/ (the licence notes of
# every package it ships) and icon.png; on Linux also heartstring.desktop and install.sh, which
# puts the game in the desktop's menu. The version is Directory.Build.props' <Version>.
# Needs the .NET SDK and python3; the runtime packs come from NuGet like any package.
set -euo pipefail
cd "$(dirname "$0")/.."

rid=${1:-}
case "$rid" in
  linux-x64|win-x64|osx-arm64) ;;
  *) echo "usage: scripts/package.sh linux-x64|win-x64|osx-arm64" >&2; exit 2 ;;
esac

project=src/Heartstring.Desktop
version=$(dotnet msbuild "$project" -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
name="Heartstring-$version-$rid"
stage="artifacts/stage/$name"
rm -rf "$stage"
mkdir -p "$stage" artifacts

# Invariant globalisation: the game formats nothing by culture, and a player's machine then
# needs no ICU library. No debug symbols, English messages only.
dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v quiet \
  -p:DebugType=none -p:DebugSymbols=false -p:SatelliteResourceLanguages=en -p:InvariantGlobalization=true \
  -o "$stage"

python3 scripts/licence-notes.py "$stage" "$stage/licences"

# The icon is painted by the game itself, so it is drawn with the build for this machine.
dotnet run -c Release --project "$project" --no-launch-profile -v quiet -- --write-icon "$stage/icon.png"

if [ "$rid" = linux-x64 ]; then
  cat >"$stage/heartstring.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Heartstring
Comment=Ride the path, tie the couples
Exec=Heartstring
Icon=heartstring
Terminal=false
Categories=Game;ArcadeGame;
EOF
  cat >"$stage/install.sh" <<'EOF'
#!/bin/sh
# Puts Heartstring in the desktop's menu, run from this folder where it stays.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/icon.png" "$icons/heartstring.png"
sed -e "s|^Exec=.*|Exec=\"$here/Heartstring\"|" -e "s|^Icon=.*|Icon=$icons/heartstring.png|" \
  "$here/heartstring.desktop" >"$apps/heartstring.desktop"
echo "Heartstring is in the menu (from $here). To take it out: rm $apps/heartstring.desktop"
EOF
  chmod +x "$stage/install.sh" "$stage/Heartstring"
fi

case "$rid" in
  win-x64)
    archive="artifacts/$name.zip"
    rm -f "$archive"
    (cd artifacts/stage && python3 -m zipfile -c "../$name.zip" "$name")
    ;;
  *)
    archive="artifacts/$name.tar.gz"
    tar -C artifacts/stage -czf "$archive" "$name"
    ;;
esac
echo "package: $archive ($(du -h "$archive" | cut -f1), $(du -sh "$stage" | cut -f1) unpacked)"
