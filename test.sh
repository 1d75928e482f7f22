#!/usr/bin/env bash
# Runs every test project of the solution. Extra arguments go to `dotnet test` (e.g. --filter).
set -euo pipefail
cd "$(dirname "$0")"
dotnet test Lifeline.slnx "$@" --logger "console;verbosity=normal" 2>&1 | tee /tmp/lifeline-test.log
status=${PIPESTATUS[0]}
passed=$(grep -Eo 'Passed: +[0-9]+' /tmp/lifeline-test.log | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' /tmp/lifeline-test.log | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' /tmp/lifeline-test.log | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
