#!/usr/bin/env python3
"""Checks a container image archive written by `dotnet publish -t:PublishContainer` (docker load format): its
configuration's entry point names the program, it exposes the given ports, and its layers hold the program.

  check-image.py ARCHIVE --program Tennis.Rankings.dll --port 8080/tcp [--port ...] [--env NAME=VALUE ...]
"""
import argparse, json, sys, tarfile

p = argparse.ArgumentParser()
p.add_argument("archive")
p.add_argument("--program", required=True)
p.add_argument("--port", action="append", default=[])
p.add_argument("--env", action="append", default=[])
a = p.parse_args()

problems = []
with tarfile.open(a.archive) as tar:
    manifest = json.load(tar.extractfile("manifest.json"))
    if len(manifest) != 1: problems.append(f"{len(manifest)} images in the archive, not one")
    image = manifest[0]
    config = json.load(tar.extractfile(image["Config"]))["config"]
    entry = config.get("Entrypoint") or []
    if not any(part.endswith("/" + a.program) or part == a.program for part in entry):
        problems.append(f"entry point {entry} does not name {a.program}")
    ports = sorted((config.get("ExposedPorts") or {}).keys())
    for port in a.port:
        if port not in ports: problems.append(f"port {port} not among the exposed ports {ports}")
    env = config.get("Env") or []
    for pair in a.env:
        if pair not in env: problems.append(f"{pair} not in the environment {env}")
    found = False
    for layer in image["Layers"]:
        with tarfile.open(fileobj=tar.extractfile(layer)) as files:
            if any(name.lstrip("./") == "app/" + a.program for name in files.getnames()): found = True
    if not found: problems.append(f"no layer holds /app/{a.program}")

name = ", ".join(image.get("RepoTags") or ["(no tag)"])
if problems:
    for problem in problems: print(f"{a.archive} ({name}): {problem}", file=sys.stderr)
    sys.exit(1)
print(f"{a.archive} ({name}): entry point {' '.join(entry)}, ports {' '.join(ports)}, user {config.get('User', 'root')}")
