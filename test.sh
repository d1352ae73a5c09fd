#!/usr/bin/env bash
# Builds everything and runs every test. Render tests need a display: without one, this script re-runs
# itself under Xvfb when it is installed, and otherwise says clearly that render tests are skipped.
set -euo pipefail
cd "$(dirname "$0")"

if [[ -z "${DISPLAY:-}" && -z "${QUORVEX_UNDER_XVFB:-}" ]]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    export QUORVEX_UNDER_XVFB=1
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
  fi
  echo "test.sh: no display and no xvfb-run: render tests will be SKIPPED (install xvfb to run them)." >&2
  export QUORVEX_NO_DISPLAY=1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

dotnet build Quorvex.sln -c Release
dotnet test Quorvex.sln -c Release --no-build --logger "console;verbosity=minimal"
