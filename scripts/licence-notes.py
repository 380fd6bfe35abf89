#!/usr/bin/env python3
"""Writes the licence notes of every package a published build ships.

Usage: scripts/licence-notes.py PUBLISH_DIR OUT_DIR

Reads PUBLISH_DIR/Heartstring.deps.json; for each NuGet package and the .NET runtime pack in it,
writes OUT_DIR/<Package>-<version>.txt: what it is, its licence, and the licence's text (the
package's own licence file when it ships one, else the standard text of its licence expression
with the package's copyright line). The runtime's own notices file is copied beside it, and
OUT_DIR/README.txt lists them all. Only the Python standard library is used.
"""
import json
import os
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))


def package_folder(pid, version):
    root = os.environ.get("NUGET_PACKAGES") or os.path.join(os.path.expanduser("~"), ".nuget", "packages")
    return os.path.join(root, pid.lower(), version.lower())


def nuspec(folder, pid):
    path = os.path.join(folder, pid.lower() + ".nuspec")
    if not os.path.exists(path):
        return {}
    meta = ET.parse(path).getroot().find("{*}metadata")
    out = {}
    for child in meta:
        tag = child.tag.split("}")[-1]
        out[tag] = (child.text or "").strip()
        if tag == "license":
            out["licenseType"] = child.get("type", "")
    return out


def licence_text(folder, meta):
    if meta.get("licenseType") == "file":
        path = os.path.join(folder, meta["license"])
        if os.path.exists(path):
            return open(path, encoding="utf-8", errors="replace").read()
    for name in ("LICENSE.TXT", "LICENSE.txt", "LICENSE", "LICENSE.md"):
        path = os.path.join(folder, name)
        if os.path.exists(path):
            return open(path, encoding="utf-8", errors="replace").read()
    expression = meta.get("license", "")
    template = os.path.join(HERE, "licences", expression + ".txt")
    if os.path.exists(template):
        holder = meta.get("copyright") or f"Copyright (c) the {meta.get('authors', meta.get('id', 'package'))} authors"
        return open(template, encoding="utf-8").read().replace("{copyright}", holder)
    sys.exit(f"licence notes: no licence text for {meta.get('id')} ({expression or 'no licence given'}); add scripts/licences/{expression}.txt")


def main():
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    publish, out = sys.argv[1], sys.argv[2]
    os.makedirs(out, exist_ok=True)
    deps = json.load(open(os.path.join(publish, "Heartstring.deps.json")))
    listed = []
    for key, lib in deps["libraries"].items():
        if lib["type"] not in ("package", "runtimepack"):
            continue
        pid, version = key.split("/")
        if pid.startswith("runtimepack."):
            pid = pid[len("runtimepack."):]
        folder = package_folder(pid, version)
        meta = nuspec(folder, pid)
        if not meta:
            sys.exit(f"licence notes: {pid} {version} is not in the package cache ({folder})")
        text = licence_text(folder, meta)
        head = [f"{meta.get('id', pid)} {version}", f"Licence: {meta.get('license', 'see below')}"]
        for field, label in (("authors", "Authors"), ("copyright", "Copyright"), ("projectUrl", "Project")):
            if meta.get(field):
                head.append(f"{label}: {meta[field]}")
        with open(os.path.join(out, f"{pid}-{version}.txt"), "w", encoding="utf-8") as f:
            f.write("\n".join(head) + "\n\n" + text.rstrip() + "\n")
        for extra in ("THIRD-PARTY-NOTICES.TXT", "THIRD-PARTY-NOTICES.txt"):
            path = os.path.join(folder, extra)
            if os.path.exists(path):
                with open(os.path.join(out, f"{pid}-{version}-THIRD-PARTY-NOTICES.txt"), "w", encoding="utf-8") as f:
                    f.write(open(path, encoding="utf-8", errors="replace").read())
        kind = meta.get("license", "") if meta.get("licenseType") != "file" else "its own licence file"
        listed.append(f"{meta.get('id', pid)} {version}: {kind}")
    with open(os.path.join(out, "README.txt"), "w", encoding="utf-8") as f:
        f.write("Heartstring ships these packages; each file here holds one's licence.\n\n" + "\n".join(listed) + "\n")
    print(f"licence notes: {len(listed)} packages")


if __name__ == "__main__":
    main()
