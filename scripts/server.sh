#!/usr/bin/env bash
# Starts the game-services server: plain HTTP on 127.0.0.1:5080, SQLite in ~/.local/share/KnifeWheel/server.
# Extra arguments go to the server, e.g.
#   scripts/server.sh --urls http://127.0.0.1:6000 --data-dir /tmp/kw-server
#   scripts/server.sh --postgres "Host=127.0.0.1;Port=5432;Username=kw;Database=knifewheel"
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project src/KnifeWheel.Server -- "$@"
