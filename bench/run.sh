#!/usr/bin/env bash
# Prints every benchmark figure: physics overhead, play (loads, phases, events, allocations), cold start,
# drawing, saving a win, and (without --quick) the level tools. Builds in Release first. Starts a private Xvfb when no display is set (window figures need one).
# Usage: bench/run.sh [--quick]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release Lifeline.slnx -v q -nologo >/dev/null
started_xvfb=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  display=":${LIFELINE_BENCH_DISPLAY:-263}"
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  started_xvfb=$!
  trap 'kill "$started_xvfb" 2>/dev/null || true' EXIT
  export DISPLAY="$display"
  sleep 1
fi
echo "== physics: engine over the library =="
dotnet bench/Lifeline.Bench/bin/Release/net10.0/Lifeline.Bench.dll
echo
echo "== play: real levels =="
bench/Lifeline.Bench.Play/bin/Release/net10.0/Lifeline.Bench.Play "$@"
echo
echo "== drawing =="
dotnet bench/Lifeline.Bench.Drawing/bin/Release/net10.0/Lifeline.Bench.Drawing.dll
echo
echo "== saving a win: on the frame against waiting for the disk =="
dotnet bench/Lifeline.Bench.Saves/bin/Release/net10.0/Lifeline.Bench.Saves.dll
if [ "${1:-}" != "--quick" ]; then
  echo
  echo "== level tools: analysis and checks, serial against parallel =="
  dotnet bench/Lifeline.Bench.Levels/bin/Release/net10.0/Lifeline.Bench.Levels.dll
fi
