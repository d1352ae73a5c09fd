#!/bin/sh
# The whole tick of the busiest level, bound to one core (CORE, default 2), under the JIT settings the shipped
# build runs with (no instrumented tier, call counting 20 ms after the JIT goes quiet; see game/Game.csproj).
# JIT=default runs under the runtime's defaults instead, as a build from source does: on one core its optimising
# tier then keeps recompiling the frame's methods for a minute or more, which shows in p99.
# Usage: ./bench/level-tick.sh [frames] [level] [gathered|authored]   (level 0 or none: the last level; gathered:
# every enemy moved round the player, the default)
set -e
cd "$(dirname "$0")/.."
dotnet build bench -c Release -v q -nologo >/dev/null
if [ "${JIT:-shipped}" = "shipped" ]; then
  export DOTNET_TieredPGO=0
  # Read as hexadecimal: 14 is 20 ms.
  export DOTNET_TC_CallCountingDelayMs=14
fi
exec taskset -c "${CORE:-2}" dotnet bench/bin/Release/net10.0/Quorvex.Bench.dll level-tick "${1:-3000}" "${2:-0}" "${3:-gathered}"
