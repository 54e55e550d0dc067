#!/usr/bin/env python3
"""Writes the third-party notices of a published build: every NuGet package whose files ship in it (read from the
restore's project.assets.json), the .NET runtime compiled into the program, and every licence of the shipped assets.

A shipped package whose licence cannot be found stops the build: add its text as licenses/PACKAGE-ID.txt here.

    python3 tools/package/notices.py PROJECT_ASSETS_JSON RID DOTNET_ROOT ASSETS_DIR OUT
"""
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))
LICENSES = os.path.join(HERE, "licenses")
RULE = "=" * 118


def read(path):
    with open(path, encoding="utf-8", errors="replace") as f:
        return f.read().strip() + "\n"


def nuspec(folder, name):
    path = os.path.join(folder, name.lower() + ".nuspec")
    if not os.path.exists(path):
        return {}
    meta = {}
    for e in ET.parse(path).getroot().iter():
        tag = e.tag.split("}")[-1]
        if tag in ("license", "authors", "copyright", "projectUrl") and e.text:
            meta[tag] = e.text.strip()
            if tag == "license":
                meta["license_type"] = e.get("type", "expression")
    return meta


def package_licence(name, folder, meta):
    """(licence name, text) from the package itself, or from the texts kept here; None when neither has it."""
    texts = []
    own = os.path.join(LICENSES, name + ".txt")
    if meta.get("license_type") == "file":
        path = os.path.join(folder, meta["license"])
        if os.path.exists(path):
            texts.append(read(path))
    if not texts:
        for f in sorted(os.listdir(folder)):
            if re.match(r"(?i)^(license|licence|copying)(\.(txt|md))?$", f):
                texts.append(read(os.path.join(folder, f)))
                break
    if not texts and meta.get("license_type") == "expression":
        # "A OR B" lets the user choose; every named text is given.
        for spdx in re.split(r"\s+(?:OR|AND|WITH)\s+", meta["license"].strip("() ")):
            path = os.path.join(LICENSES, spdx + ".txt")
            if not os.path.exists(path):
                return None
            texts.append(f"[{spdx}]\n" + read(path))
    licence = meta.get("license")
    if not texts and os.path.exists(own):
        texts.append(read(own))
        # A kept text names its licence in its first line: "License: NAME (why it is kept here)".
        m = re.match(r"License:\s*([^(\n]+)", texts[-1])
        licence = licence or (m.group(1).strip() if m else None)
    if not texts:
        return None
    notes = os.path.join(LICENSES, name + ".notes.txt")
    if os.path.exists(notes):
        texts.append(read(notes))
    return licence or "see below", "\n".join(texts)


def shipped_packages(assets_json, rid):
    with open(assets_json, encoding="utf-8") as f:
        assets = json.load(f)
    targets = assets["targets"]
    target = next((t for t in targets if t.endswith("/" + rid)), None)
    if target is None:
        sys.exit(f"{assets_json} has no {rid} target: restore with the runtime identifier first")
    root = next(iter(assets["packageFolders"]))
    for key, lib in sorted(targets[target].items(), key=lambda kv: kv[0].lower()):
        if lib.get("type") != "package":
            continue
        name, version = key.split("/")
        # Build tools (the compiler, the trimmer) ship nothing; the runtime they link in is noticed on its own.
        shipped = any(not p.endswith("/_._") for part in ("runtime", "native") for p in lib.get(part, {}))
        if not shipped:
            continue
        yield name, version, os.path.join(root, assets["libraries"][key]["path"])


def main():
    if len(sys.argv) != 6:
        sys.exit(__doc__.strip().splitlines()[-1].strip())
    assets_json, rid, dotnet_root, assets_dir, out = sys.argv[1:]
    parts, missing, index = [], [], []
    for name, version, folder in shipped_packages(assets_json, rid):
        meta = nuspec(folder, name)
        found = package_licence(name, folder, meta)
        if found is None:
            missing.append(f"{name} {version}")
            continue
        licence, text = found
        index.append(f"  {name} {version} ({licence})")
        head = [f"{name} {version}", f"Licence: {licence}"]
        head += [f"{label}: {meta[k]}" for k, label in (("authors", "Authors"), ("copyright", "Copyright"), ("projectUrl", "Project"))
                 if k in meta]
        parts.append("\n".join(head) + "\n\n" + text)
    if missing:
        sys.exit("no licence found for " + ", ".join(missing) + f": add its text as {os.path.relpath(LICENSES)}/ID.txt")

    runtime = []
    for f in ("LICENSE.txt", "ThirdPartyNotices.txt"):
        path = os.path.join(dotnet_root, f)
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: the .NET runtime's licence cannot be noticed")
        runtime.append(read(path))
    index.append("  the .NET runtime, compiled into the program (MIT)")
    parts.append("The .NET runtime (compiled ahead of time into the program)\nLicence: MIT\n\n" + "\n".join(runtime))

    licences = os.path.join(assets_dir, "licenses")
    asset_files = [os.path.join(licences, f) for f in sorted(os.listdir(licences)) if f.endswith(".txt")]
    ofl = os.path.join(assets_dir, "Fonts", "OFL.txt")
    if os.path.exists(ofl):
        asset_files.append(ofl)
    if not asset_files:
        sys.exit(f"{licences} holds no licence: the assets' licences cannot be noticed")
    for path in asset_files:
        rel = os.path.relpath(path, assets_dir)
        index.append(f"  assets/{rel}")
        parts.append(f"Shipped assets: assets/{rel}\n\n" + read(path))

    with open(out, "w", encoding="utf-8") as f:
        f.write("Quillby: third-party notices\n\nQuillby ships the following software and content of others, each under "
                "its own licence:\n\n" + "\n".join(index) + "\n")
        for part in parts:
            f.write("\n" + RULE + "\n\n" + part)
    print(f"{out}: {len(index)} notices")


if __name__ == "__main__":
    main()
