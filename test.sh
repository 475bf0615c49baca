#!/usr/bin/env bash
# Runs every test. Window tests need an X display: one is started with Xvfb when none is set.
set -euo pipefail
cd "$(dirname "$0")"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
started=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 120); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
      started=$!
      export DISPLAY=":$n"
      break
    fi
  done
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
fi
cleanup() { [ -n "$started" ] && kill "$started" 2>/dev/null || true; }
trap cleanup EXIT
dotnet test KnifeWheel.slnx -nologo "$@"
