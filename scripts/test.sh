#!/usr/bin/env bash
# Builds the solution and runs every test project, then prints one line with the totals
# ("N passed, N failed, N skipped") and one with the wall time of the whole run, build included.
# Extra arguments go to `dotnet test` (for example: --filter "FullyQualifiedName~Prefs").
set -uo pipefail
cd "$(dirname "$0")/.."
started=$SECONDS

log=$(mktemp)
dotnet build Quarrytide.sln -c Debug -nologo -v q >"$log" 2>&1
build=$?
if [ $build -ne 0 ]; then
  cat "$log"
  echo "0 passed, 1 failed, 0 skipped (the build failed)"
  exit 1
fi

# The test projects run one after another: each already runs its own tests in parallel, and several projects of
# socket scenarios, backends and windows at once can starve each other's delivery threads on a small machine.
status=0
for project in tests/*/*.Tests.csproj; do
  dotnet test "$project" --no-build -nologo "$@" 2>&1 | tee -a "$log"
  code=${PIPESTATUS[0]}
  if [ "$code" -ne 0 ]; then status=$code; fi
done

# One line with the totals, skipped tests included (the PostgreSQL tests skip without a database).
bash scripts/totals.sh "$status" < "$log"
echo "wall time $((SECONDS - started)) s"
rm -f "$log"
[ "$status" -eq 0 ]
