#!/usr/bin/env bash
# Builds the solution and runs every test project, then prints one line with the totals.
# Extra arguments go to `dotnet test` (for example: --filter "FullyQualifiedName~Prefs").
set -uo pipefail
cd "$(dirname "$0")/.."

log=$(mktemp)
dotnet build Quarrytide.sln -c Debug -nologo -v q >"$log" 2>&1
build=$?
if [ $build -ne 0 ]; then
  cat "$log"
  echo "0 passed, 1 failed (the build failed)"
  exit 1
fi

dotnet test Quarrytide.sln --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Each test project prints "Passed!  - Failed: F, Passed: P, Skipped: S, Total: T, ..." (or "Failed!").
read -r passed failed < <(grep -E '^(Passed|Failed)! +- Failed: ' "$log" |
  sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+).*/\2 \1/' |
  awk '{p += $1; f += $2} END {print p + 0, f + 0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ]
