#!/usr/bin/env bash
# Sets up what the game needs on a Debian machine (once), then builds and starts it.
# Extra arguments go to the game, e.g. ./run.sh --data-dir /tmp/kw --seed 7
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/setup.sh
dotnet build src/KnifeWheel.Desktop -c Release -nologo -v quiet
exec dotnet src/KnifeWheel.Desktop/bin/Release/net10.0/KnifeWheel.dll "$@"
