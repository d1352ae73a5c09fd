#!/usr/bin/env bash
# Builds everything and runs every test. Render tests need a display: without one, this script re-runs
# itself under Xvfb when it is installed, and otherwise says clearly that render tests are skipped (or,
# with QUORVEX_REQUIRE_DISPLAY=1, fails). Test projects that hold no test yet are built but not run.
set -euo pipefail
cd "$(dirname "$0")"

if [[ -z "${DISPLAY:-}" && -z "${QUORVEX_UNDER_XVFB:-}" ]]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    export QUORVEX_UNDER_XVFB=1
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
  fi
  if [[ "${QUORVEX_REQUIRE_DISPLAY:-}" == 1 ]]; then
    echo "test.sh: no display and no xvfb-run, but QUORVEX_REQUIRE_DISPLAY=1 requires the render tests (install xvfb)." >&2
    exit 1
  fi
  echo "test.sh: no display and no xvfb-run: render tests will be SKIPPED (install xvfb to run them)." >&2
  export QUORVEX_NO_DISPLAY=1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

dotnet build Quorvex.sln -c Release

# The test projects of the solution that declare at least one test (a [Fact] or [Theory] of any kind).
projects=()
while IFS= read -r project; do
  folder=$(dirname "$project")
  if grep -rqE --include='*.cs' --exclude-dir=bin --exclude-dir=obj '\[[A-Za-z]*(Fact|Theory)\b' "$folder"; then
    projects+=("$project")
  fi
done < <(dotnet sln Quorvex.sln list | tr '\\' '/' | grep -E '^tests/.*\.Tests\.csproj$')

filter=$(mktemp -d)
trap 'rm -rf "$filter"' EXIT
{
  printf '{ "solution": { "path": "%s", "projects": [' "$PWD/Quorvex.sln"
  sep=""
  for project in "${projects[@]}"; do
    printf '%s "%s"' "$sep" "$project"
    sep=","
  done
  printf ' ] } }\n'
} > "$filter/tests.slnf"

dotnet test "$filter/tests.slnf" -c Release --no-build --logger "console;verbosity=minimal"
