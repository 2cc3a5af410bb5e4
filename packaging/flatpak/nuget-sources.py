#!/usr/bin/env python3
"""Lists, for the Flatpak build, every NuGet package a linux-x64 publish restores (the packages and
the runtime packs), with the checksum of the copy in the NuGet cache: nuget-sources.json.
Run after `dotnet publish src/Vanguard.Desktop -r linux-x64` (package.sh linux-x64 does one).
With --check, fails when the listed file lacks a package the restore needs or names another checksum."""
import base64, json, os, sys

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
assets = json.load(open(os.path.join(root, "src/Vanguard.Desktop/obj/project.assets.json")))
cache = os.environ.get("NUGET_PACKAGES") or os.path.expanduser("~/.nuget/packages")

wanted = {}
for name, library in assets["libraries"].items():
    if library.get("type") == "package":
        package, version = name.split("/")
        wanted[package.lower()] = version
for framework in assets["project"]["frameworks"].values():
    for dependency in framework.get("downloadDependencies", []):
        wanted[dependency["name"].lower()] = dependency["version"].strip("[]").split(",")[0].strip()

sources = []
for package, version in sorted(wanted.items()):
    digest_file = os.path.join(cache, package, version.lower(), f"{package}.{version.lower()}.nupkg.sha512")
    if not os.path.exists(digest_file):
        sys.exit(f"nuget-sources: {package} {version} is not in the NuGet cache {cache}: restore first")
    digest = base64.b64decode(open(digest_file).read().strip()).hex()
    sources.append({
        "type": "file",
        "url": f"https://api.nuget.org/v3-flatcontainer/{package}/{version.lower()}/{package}.{version.lower()}.nupkg",
        "sha512": digest,
        "dest": "nuget-sources",
        "dest-filename": f"{package}.{version.lower()}.nupkg",
    })

path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "nuget-sources.json")
text = json.dumps(sources, indent=2) + "\n"
if "--check" in sys.argv:
    listed = open(path).read() if os.path.exists(path) else ""
    if listed != text:
        sys.exit(f"nuget-sources: {path} is not what the restore needs: run packaging/flatpak/nuget-sources.py")
    print(f"nuget-sources: {len(sources)} packages listed, as the restore needs them")
else:
    open(path, "w").write(text)
    print(f"{path}: {len(sources)} packages")
