#!/usr/bin/env bash
# Plays the busy scene for 10 s pinned to one core under each JIT setting, with the assemblies as built and
# compiled ahead of time (ReadyToRun), several rounds interleaved; prints one line per run.
# CallCountingDelayMs is the runtime's System.Runtime.TieredCompilation.CallCountingDelayMs (here through its
# environment variable): how long the JIT must have been idle before hot methods are counted for the optimising
# tier; 100 ms by default, ten times that on a single core. Its environment variable is read as hexadecimal
# (14 is 20 ms, 32 is 50 ms); the names below give milliseconds.
# Usage: bench/jit-matrix.sh [core] [rounds]
set -euo pipefail
cd "$(dirname "$0")/.."
core=${1:-3}
rounds=${2:-3}
rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
out=$(mktemp -d)
dotnet build bench -c Release -o "$out/jit" >/dev/null
dotnet publish bench -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out/r2r" >/dev/null
configs=(
  "jit|default|"
  "jit|TieredPGO=0|DOTNET_TieredPGO=0"
  "jit|QuickJitForLoops=0|DOTNET_TC_QuickJitForLoops=0"
  "jit|TieredCompilation=0|DOTNET_TieredCompilation=0"
  "jit|CallCountingDelayMs=0|DOTNET_TC_CallCountingDelayMs=0"
  "jit|TieredPGO=0 CallCountingDelayMs=0|DOTNET_TieredPGO=0 DOTNET_TC_CallCountingDelayMs=0"
  "jit|TieredPGO=0 CallCountingDelayMs=20|DOTNET_TieredPGO=0 DOTNET_TC_CallCountingDelayMs=14"
  "r2r|default|"
  "r2r|TieredPGO=0|DOTNET_TieredPGO=0"
  "r2r|TieredCompilation=0|DOTNET_TieredCompilation=0"
  "r2r|CallCountingDelayMs=0|DOTNET_TC_CallCountingDelayMs=0"
  "r2r|TieredPGO=0 CallCountingDelayMs=0|DOTNET_TieredPGO=0 DOTNET_TC_CallCountingDelayMs=0"
  "r2r|TieredPGO=0 CallCountingDelayMs=20|DOTNET_TieredPGO=0 DOTNET_TC_CallCountingDelayMs=14"
  "r2r|TieredPGO=0 CallCountingDelayMs=50|DOTNET_TieredPGO=0 DOTNET_TC_CallCountingDelayMs=32"
)
for round in $(seq "$rounds"); do
  for config in "${configs[@]}"; do
    IFS='|' read -r build name vars <<<"$config"
    line=$(env $vars taskset -c "$core" dotnet "$out/$build/Quorvex.Bench.dll" busy 10)
    echo "$build | $name | round $round | $line"
  done
done
rm -rf "$out"
