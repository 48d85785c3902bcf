#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt for a published build: every NuGet package the program ships
(read from its .deps.json files), with the licence its package declares and the licence text the
package carries, the .NET runtime's notices, and the fonts' licences.

usage: third_party_notices.py PUBLISH_FOLDER PACKAGES_FOLDER DOTNET_ROOT > THIRD-PARTY-NOTICES.txt
"""
import glob
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

MIT = """Permission is hereby granted, free of charge, to any person obtaining a copy of this software
and associated documentation files (the "Software"), to deal in the Software without restriction,
including without limitation the rights to use, copy, modify, merge, publish, distribute,
sublicense, and/or sell copies of the Software, and to permit persons to whom the Software is
furnished to do so, subject to the following conditions:

The above copyright notice and this permission notice shall be included in all copies or
substantial portions of the Software.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT
NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND
NONINFRINGEMENT. IN NO EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES
OR OTHER LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN
CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE SOFTWARE."""

RULE = "=" * 78


def packages(folder):
    found = {}
    for deps in glob.glob(os.path.join(folder, "*.deps.json")):
        with open(deps, encoding="utf-8") as f:
            libraries = json.load(f).get("libraries", {})
        for key, lib in libraries.items():
            if lib.get("type") == "package":
                name, version = key.split("/", 1)
                found[name.lower()] = (name, version)
    return sorted(found.values(), key=lambda p: p[0].lower())


def nuspec(packages_folder, name, version):
    root = os.path.join(packages_folder, name.lower(), version.lower())
    specs = glob.glob(os.path.join(root, "*.nuspec"))
    if not specs:
        return root, {}
    tree = ET.parse(specs[0])
    meta = {}
    for el in tree.getroot().iter():
        tag = el.tag.split("}", 1)[-1]
        if tag in ("license", "licenseUrl", "projectUrl", "copyright", "authors") and tag not in meta:
            meta[tag] = (el.text or "").strip()
            if tag == "license":
                meta["licenseType"] = el.attrib.get("type", "")
    return root, meta


def main():
    folder, packages_folder, dotnet_root = sys.argv[1:4]
    out = sys.stdout
    out.write("Doodle Relay ships with the following third-party software.\n\n")
    for name, version in packages(folder):
        root, meta = nuspec(packages_folder, name, version)
        out.write(f"{RULE}\n{name} {version}\n")
        for label, key in (("Copyright", "copyright"), ("Authors", "authors"), ("Project", "projectUrl")):
            if meta.get(key):
                out.write(f"{label}: {meta[key]}\n")
        licence = meta.get("license", "")
        if meta.get("licenseType") == "file" and os.path.exists(os.path.join(root, licence)):
            out.write("Licence:\n\n")
            with open(os.path.join(root, licence), encoding="utf-8", errors="replace") as f:
                out.write(f.read().strip() + "\n")
        elif licence:
            out.write(f"Licence: {licence} (https://spdx.org/licenses/{re.split(r'[ ()]', licence)[0]}.html)\n")
            if licence == "MIT":
                out.write("\n" + MIT + "\n")
        elif meta.get("licenseUrl"):
            out.write(f"Licence: {meta['licenseUrl']}\n")
        else:
            out.write("Licence: not declared by the package\n")
        out.write("\n")
    for notice in ("LICENSE.txt", "ThirdPartyNotices.txt"):
        path = os.path.join(dotnet_root, notice)
        if os.path.exists(path):
            out.write(f"{RULE}\n.NET runtime: {notice}\n\n")
            with open(path, encoding="utf-8", errors="replace") as f:
                out.write(f.read().strip() + "\n\n")
    for licence in sorted(glob.glob(os.path.join(folder, "assets", "fonts", "OFL-*.txt"))):
        out.write(f"{RULE}\nFont: {os.path.basename(licence)[4:-4]} (SIL Open Font License 1.1)\n\n")
        with open(licence, encoding="utf-8", errors="replace") as f:
            out.write(f.read().strip() + "\n\n")


if __name__ == "__main__":
    main()
