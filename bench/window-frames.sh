#!/bin/sh
# Frame times of the real game in a 540 x 960 window on a virtual X screen with software rendering (Mesa's
# rasteriser), levels 1 and 10 unless others are named: ./bench/window-frames.sh [level ...]
# Set CORES (for example CORES=2-3) to bind the run to those cores.
set -e
cd "$(dirname "$0")/.."
dotnet build bench -c Release -v q -nologo >/dev/null
run="dotnet bench/bin/Release/net10.0/Quorvex.Bench.dll window-frames ${*:-1 10}"
if [ -n "$CORES" ]; then
  run="taskset -c $CORES $run"
fi
LIBGL_ALWAYS_SOFTWARE=1 exec xvfb-run -a -s "-screen 0 540x960x24" $run
