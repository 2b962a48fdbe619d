#!/usr/bin/env python3
"""A read-only container registry on 127.0.0.1 serving one stand-in base image, for building the servers' image
archives where the real base images (mcr.microsoft.com/dotnet/...) cannot be reached, as in CI.

The stand-in has one small layer and no .NET runtime: images built on it are for checking what the SDK writes
(entry point, ports, environment, user), not for running. Prints the port it listens on, then serves until killed.
"""
import gzip, hashlib, http.server, io, json, sys, tarfile, time

def layer():
    raw = io.BytesIO()
    with tarfile.open(fileobj=raw, mode="w", format=tarfile.PAX_FORMAT) as tar:
        for name, text in [("etc/passwd", "root:x:0:0:root:/root:/bin/sh\napp:x:1654:1654:app:/home/app:/bin/sh\n"),
                           ("etc/group", "root:x:0:\napp:x:1654:\n"),
                           ("etc/stand-in-base", "not a runtime: an image built on this one only shows its configuration\n")]:
            data = text.encode()
            info = tarfile.TarInfo(name); info.size = len(data); info.mtime = 0; info.mode = 0o644
            tar.addfile(info, io.BytesIO(data))
    plain = raw.getvalue()
    packed = gzip.compress(plain, mtime=0)
    return plain, packed

plain, packed = layer()
def digest(b): return "sha256:" + hashlib.sha256(b).hexdigest()
config = json.dumps({
    "architecture": "amd64", "os": "linux",
    "config": {"Env": ["PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin", "APP_UID=1654"], "WorkingDir": "/"},
    "rootfs": {"type": "layers", "diff_ids": [digest(plain)]},
    "history": [{"created_by": "stand-in base for CI"}],
}).encode()
manifest = json.dumps({
    "schemaVersion": 2, "mediaType": "application/vnd.docker.distribution.manifest.v2+json",
    "config": {"mediaType": "application/vnd.docker.container.image.v1+json", "size": len(config), "digest": digest(config)},
    "layers": [{"mediaType": "application/vnd.docker.image.rootfs.diff.tar.gzip", "size": len(packed), "digest": digest(packed)}],
}).encode()
blobs = {digest(config): config, digest(packed): packed, digest(manifest): manifest}

class Handler(http.server.BaseHTTPRequestHandler):
    def log_message(self, *args): pass
    def answer(self, status, body=b"", kind="application/json", extra=None):
        self.send_response(status)
        self.send_header("Content-Type", kind)
        self.send_header("Content-Length", str(len(body)))
        self.send_header("Docker-Distribution-Api-Version", "registry/2.0")
        for k, v in (extra or {}).items(): self.send_header(k, v)
        self.end_headers()
        if self.command != "HEAD": self.wfile.write(body)
    def do_GET(self):
        path = self.path.split("?")[0]
        if path in ("/v2", "/v2/"): return self.answer(200, b"{}")
        if "/manifests/" in path:
            return self.answer(200, manifest, "application/vnd.docker.distribution.manifest.v2+json", {"Docker-Content-Digest": digest(manifest)})
        if "/blobs/" in path:
            blob = blobs.get(path.rsplit("/", 1)[1])
            if blob is not None: return self.answer(200, blob, "application/octet-stream", {"Docker-Content-Digest": path.rsplit("/", 1)[1]})
        self.answer(404, b'{"errors":[{"code":"NOT_FOUND"}]}')
    do_HEAD = do_GET

server = http.server.ThreadingHTTPServer(("127.0.0.1", int(sys.argv[1]) if len(sys.argv) > 1 else 0), Handler)
print(server.server_address[1], flush=True)
server.serve_forever()
