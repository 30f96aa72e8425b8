#!/usr/bin/env python3
"""Writes the licences of what a published folder ships into DEST: the .NET runtime's own
licence and notices, each package's licence file when the package carries one, and a list of
every package with its version and licence as its nuspec states it.

    licences.py PROJECT_ASSETS_JSON DOTNET_ROOT DEST PUBLISHED_FOLDER

Only packages with a file in the published folder count: build tools and analyzers ship nothing.
"""
import json, os, re, shutil, sys
from xml.etree import ElementTree

assets_path, dotnet_root, dest, published = sys.argv[1:5]
assets = json.load(open(assets_path, encoding="utf-8"))
shipped_files = {f for _, _, files in os.walk(published) for f in files}


def ships(key):
    for target in assets.get("targets", {}).values():
        entry = target.get(key, {})
        for kind in ("runtime", "native", "runtimeTargets", "resource"):
            if any(os.path.basename(path) in shipped_files for path in entry.get(kind, {})):
                return True
    return False

folders = [f for f in assets.get("packageFolders", {})]
os.makedirs(dest, exist_ok=True)
for name in ("LICENSE.txt", "ThirdPartyNotices.txt"):
    src = os.path.join(dotnet_root, name)
    if os.path.exists(src):
        shutil.copy(src, os.path.join(dest, "dotnet-" + name))

rows = []
for key, lib in sorted(assets["libraries"].items(), key=lambda kv: kv[0].lower()):
    if lib.get("type") != "package" or not ships(key):
        continue
    package, version = key.split("/", 1)
    folder = next((os.path.join(f, lib["path"]) for f in folders if os.path.isdir(os.path.join(f, lib["path"]))), None)
    if folder is None:
        continue
    licence, url = "", ""
    for nuspec in (f for f in os.listdir(folder) if f.endswith(".nuspec")):
        root = ElementTree.parse(os.path.join(folder, nuspec)).getroot()
        for el in root.iter():
            tag = el.tag.split("}")[-1]
            if tag == "license" and el.text:
                licence = el.text.strip()
            elif tag == "licenseUrl" and el.text:
                url = el.text.strip()
            elif tag == "projectUrl" and el.text and not url:
                url = el.text.strip()
    for f in os.listdir(folder):
        if re.match(r"(?i)^(license|licence|copying|notice|thirdpartynotices)(\.(txt|md))?$", f) and os.path.isfile(os.path.join(folder, f)):
            shutil.copy(os.path.join(folder, f), os.path.join(dest, f"{package}-{f}"))
            if not licence:
                licence = f"see {package}-{f}"
    rows.append(f"{package} {version}: {licence or 'see ' + (url or 'the package')}" + (f" ({url})" if url and licence else ""))

with open(os.path.join(dest, "PACKAGES.txt"), "w", encoding="utf-8") as out:
    out.write("Libraries this build ships, with the licence each one's package states.\n\n")
    out.write("\n".join(rows) + "\n")
