"""Writes THIRD-PARTY-NOTICES.txt for a published folder: every NuGet package its deps.json lists, with the
licence its package declares, followed by the licence texts that the packages ship (the .NET runtime's)
and raylib's, whose native library the game carries.

    python3 notices.py PUBLISHED_FOLDER NUGET_PACKAGES_FOLDER OUTPUT_FILE
"""
import glob
import json
import os
import re
import sys

RAYLIB = """raylib (the native library libraylib.so / raylib.dll, through Raylib-cs)
zlib/libpng licence

Copyright (c) 2013-2025 Ramon Santamaria (@raysan5)

This software is provided "as-is", without any express or implied warranty. In no event will the
authors be held liable for any damages arising from the use of this software.

Permission is granted to anyone to use this software for any purpose, including commercial
applications, and to alter it and redistribute it freely, subject to the following restrictions:

  1. The origin of this software must not be misrepresented; you must not claim that you wrote the
     original software. If you use this software in a product, an acknowledgment in the product
     documentation would be appreciated but is not required.

  2. Altered source versions must be plainly marked as such, and must not be misrepresented as being
     the original software.

  3. This notice may not be removed or altered from any source distribution.
"""


def nuspec_of(packages, name, version):
    folder = os.path.join(packages, name.lower(), version.lower())
    found = glob.glob(os.path.join(folder, "*.nuspec"))
    return (folder, open(found[0], encoding="utf-8").read()) if found else (folder, "")


def field(nuspec, tag):
    match = re.search(r"<%s[^>]*>([^<]*)</%s>" % (tag, tag), nuspec)
    return match.group(1).strip() if match else ""


def main(published, packages, output):
    deps = glob.glob(os.path.join(published, "*.deps.json"))
    if not deps:
        sys.exit("notices.py: no .deps.json in " + published)
    # A plugin loaded beside the program (the server's run verifier) brings a deps.json of its own.
    libraries = {}
    for path in deps:
        libraries.update(json.load(open(path, encoding="utf-8"))["libraries"])
    lines = ["Third-party software in this folder", "", "Package, version: licence (project)", ""]
    texts = []
    for key in sorted(libraries, key=str.lower):
        if libraries[key].get("type") not in ("package", "runtimepack"):
            continue
        name, version = key.split("/", 1)
        name = name.removeprefix("runtimepack.")
        folder, nuspec = nuspec_of(packages, name, version)
        licence = field(nuspec, "license") or field(nuspec, "licenseUrl") or "see the package"
        project = field(nuspec, "projectUrl")
        lines.append("%s %s: %s%s" % (name, version, licence, " (" + project + ")" if project else ""))
        for shipped in ("LICENSE.TXT", "LICENSE.txt", "LICENSE", "THIRD-PARTY-NOTICES.TXT"):
            path = os.path.join(folder, shipped)
            if os.path.isfile(path):
                texts.append("%s %s: %s\n\n%s" % (name, version, shipped, open(path, encoding="utf-8", errors="replace").read()))
    lines += ["", "The fonts (Inter, SIL Open Font License 1.1) are in content/fonts with their licence.", ""]
    with open(output, "w", encoding="utf-8") as out:
        out.write("\n".join(lines))
        separator = "\n" + "=" * 78 + "\n\n"
        for text in [RAYLIB] + texts:
            out.write(separator + text.rstrip() + "\n")


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    main(*sys.argv[1:])
