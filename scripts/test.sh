#!/usr/bin/env bash
# Installs whatever is missing (scripts/setup.sh), then builds and runs every test project; window tests
# get a virtual X display. The last line it prints is the total: "Tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

if ! bash scripts/setup.sh; then
  echo "Setting up the machine failed; see the lines above."
  echo "Tests: 0 passed, 1 failed"
  exit 1
fi

results=TestResults
rm -rf "$results"
if ! dotnet build Numbrook.slnx; then
  echo "Tests: 0 passed, 1 failed"
  exit 1
fi

# Each test project gets an X display of its own: windows of two projects on one display take each other's
# pointer. Without xvfb-run the projects share the display there is.
status=0
for project in tests/*.Tests/*.Tests.csproj; do
  # --blame-crash names the test that was running if a test host dies (the window tests use native code).
  run=(dotnet test "$project" --no-build --logger trx --results-directory "$results" --blame-crash --blame-crash-dump-type mini "$@")
  if command -v xvfb-run >/dev/null; then
    run=(xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}")
  fi
  "${run[@]}" || status=1
done

passed=0
failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # A build or runner failure leaves no failed test behind; count it so the total never reads green.
  failed=1
fi
echo "Tests: $passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
