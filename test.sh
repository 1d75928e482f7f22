#!/usr/bin/env bash
# Runs every test project of the solution. Extra arguments go to `dotnet test` (e.g. --filter).
set -uo pipefail
cd "$(dirname "$0")"
log=$(mktemp /tmp/lifeline-test.XXXXXX.log)
dotnet test Lifeline.slnx "$@" --logger "console;verbosity=normal" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
count() { grep -Eo "^ +$1: +[0-9]+" "$log" | awk '{s+=$2} END {print s+0}'; }
echo "tests: $(count Passed) passed, $(count Failed) failed, $(count Skipped) skipped"
rm -f "$log"
exit "$status"
