#!/usr/bin/env bash
# Reads the output of `dotnet test` on standard input and prints one line with the totals of every test project:
#   N passed, N failed, N skipped
# Each project prints "Passed!  - Failed: F, Passed: P, Skipped: S, Total: T, ..." (or "Failed!  - ...").
# The optional argument is the exit status of `dotnet test`: a failed run that names no failed test (a crashed
# test host, a build error) counts as one failure, so the line never reads as a success.
set -uo pipefail
status="${1:-0}"

read -r passed failed skipped < <(grep -E '^(Passed|Failed)! +- Failed: ' |
  sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\2 \1 \3/' |
  awk '{p += $1; f += $2; s += $3} END {print p + 0, f + 0, s + 0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
