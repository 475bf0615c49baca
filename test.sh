#!/usr/bin/env bash
# Sets up what the tests need on a Debian machine (once), then runs every test project and closes
# with one line summed over all of them: "N passed, N failed, N skipped".
# Window tests need an X display: one is started with Xvfb when none is set.
# Extra arguments go to dotnet test, e.g. ./test.sh --filter FullyQualifiedName~Wallet
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/setup.sh
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"

# Each project writes its results next to itself (its TestResults folder) under this run's own name.
results="knifewheel-test-$$.trx"
started=""
cleanup() {
  [ -n "$started" ] && kill "$started" 2>/dev/null
  find . -path "*/TestResults/$results" -delete 2>/dev/null
  find . -name TestResults -type d -empty -delete 2>/dev/null
  return 0
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 120); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
      started=$!
      export DISPLAY=":$n"
      for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
      break
    fi
  done
fi

code=0
dotnet test KnifeWheel.slnx -nologo --logger "trx;LogFileName=$results" "$@" || code=$?

# The figures come from the TRX files: one <UnitTestResult> line per test, with its outcome; a
# skipped test's reason is the <Message> that follows it.
mapfile -t trx < <(find . -path "*/TestResults/$results" | sort)
echo
awk -v code="$code" '
  function attr(line, name,   v) {
    v = line
    if (!sub(".* " name "=\"", "", v)) return ""
    sub(/".*/, "", v)
    return v
  }
  function text(s) {
    gsub(/&quot;/, "\"", s); gsub(/&apos;/, "'\''", s); gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&amp;/, "\\&", s)
    return s
  }
  /^[[:space:]]*<UnitTestResult / {
    outcome = attr($0, "outcome")
    if (outcome == "Passed") passed++
    else if (outcome == "NotExecuted") { skipped++; skippedTest = text(attr($0, "testName")) }
    else failed++
    next
  }
  skippedTest != "" && /<Message>/ {
    reason = $0
    sub(/.*<Message>/, "", reason); sub(/<\/Message>.*/, "", reason)
    print "skipped " skippedTest ": " text(reason)
    skippedTest = ""
  }
  /<\/UnitTestResult>/ { skippedTest = "" }
  END {
    if (code != 0 && failed == 0) print "dotnet test exited with " code ": a project did not build or its run stopped early (see above)"
    printf "%d passed, %d failed, %d skipped\n", passed, failed, skipped
  }
' ${trx[@]+"${trx[@]}"} </dev/null
exit "$code"
