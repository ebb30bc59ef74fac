#!/usr/bin/env python3
"""Writes the third-party notices of a published build, from what the build holds.

    python3 tools/publish_notices.py PUBLISHED/quorvex.deps.json LICENCES_DIR

Every NuGet package in the build's deps.json is listed with its version, licence, copyright
and home page, read from the package's own .nuspec in the local NuGet folder; the .NET and
ASP.NET Core runtimes' LICENSE and THIRD-PARTY-NOTICES files are copied beside the list.
The licence texts named there (MIT.txt, Apache-2.0.txt, Zlib.txt) are in LICENCES_DIR already.
Called by tools/publish.sh.
"""
import json
import os
import shutil
import subprocess
import sys
import xml.etree.ElementTree as ET

TEXTS = {"MIT": "MIT.txt", "Apache-2.0": "Apache-2.0.txt", "Zlib": "Zlib.txt"}


def packages_folder():
    env = os.environ.get("NUGET_PACKAGES")
    if env:
        return env
    line = subprocess.run(["dotnet", "nuget", "locals", "global-packages", "--list"],
                          capture_output=True, text=True, check=True).stdout.strip()
    return line.split(":", 1)[1].strip()


def nuspec(folder):
    for name in os.listdir(folder):
        if name.endswith(".nuspec"):
            root = ET.parse(os.path.join(folder, name)).getroot()
            meta = next(e for e in root if e.tag.endswith("metadata"))
            return {e.tag.split("}")[-1]: (e.text or "").strip() for e in meta}
    return {}


def main():
    deps_file, target = sys.argv[1], sys.argv[2]
    with open(deps_file, encoding="utf-8") as f:
        libraries = json.load(f)["libraries"]
    store = packages_folder()
    lines = [
        "Third-party parts of this build of Quorvex",
        "===========================================",
        "",
        "The game's own fonts and sounds: see assets/Fonts/LICENSE and assets/Audio/LICENSE.",
        "raylib and Raylib-cs (the window, drawing and sound): see raylib.txt.",
        "",
    ]
    missing = []
    for key, lib in sorted(libraries.items(), key=lambda kv: kv[0].lower()):
        name, version = key.split("/", 1)
        if lib.get("type") == "runtimepack":
            pack = name[len("runtimepack."):]
            folder = os.path.join(store, pack.lower(), version)
            short = "aspnetcore" if "AspNetCore" in pack else "dotnet"
            for file in os.listdir(folder):
                if file.upper() in ("LICENSE.TXT", "THIRD-PARTY-NOTICES.TXT"):
                    shutil.copy(os.path.join(folder, file), os.path.join(target, f"{short}-{file.upper().replace('.TXT', '.txt')}"))
            lines += [f"{pack} {version}", f"  licence: MIT (see {short}-LICENSE.txt and {short}-THIRD-PARTY-NOTICES.txt)", ""]
            continue
        if lib.get("type") != "package":
            continue
        meta = nuspec(os.path.join(store, lib["path"]))
        licence = meta.get("license", "")
        if licence not in TEXTS:
            missing.append(f"{name} {version}: licence '{licence}'")
        lines.append(f"{meta.get('id', name)} {version}")
        lines.append(f"  licence: {licence} (see {TEXTS.get(licence, '?')})")
        if meta.get("copyright"):
            lines.append(f"  copyright: {meta['copyright']}")
        lines.append(f"  authors: {meta.get('authors', '')}")
        if meta.get("projectUrl"):
            lines.append(f"  home: {meta['projectUrl']}")
        lines.append("")
    if missing:
        sys.exit("publish_notices.py: no licence text kept for: " + "; ".join(missing))
    with open(os.path.join(target, "THIRD-PARTY.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines))


if __name__ == "__main__":
    main()
