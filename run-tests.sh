#!/usr/bin/env bash
# Runs every test project and prints one closing line "N passed, N failed".
# Windowed smoke tests run when a display (or xvfb-run) is available; otherwise they skip themselves, except under
# CI (CI=true), where a windowed test that cannot get a display fails.
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=$(mktemp)
run() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    # a random starting server number: concurrent runs that all start at :99 race for the same display
    xvfb-run -a -n $((100 + RANDOM % 3000)) -s "-screen 0 1280x720x24" "$@"
  else
    "$@"
  fi
}
# Build the whole solution first: tests that run the game binary need it fresh, and dotnet test builds only test projects.
if ! dotnet build Strikeline.slnx -c Release -nologo -v quiet > "$out" 2>&1; then
  cat "$out"; rm -f "$out"; echo "0 passed, 1 failed"; exit 1
fi
run dotnet test Strikeline.slnx -c Release --no-build --blame-hang-timeout 8m 2>&1 | tee "$out"
status=${PIPESTATUS[0]}
passed=0; failed=0
# one summary line per test project: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12"
while IFS= read -r line; do
  f=$(sed -n 's/.*Failed:[[:space:]]*\([0-9]\+\),.*/\1/p' <<<"$line")
  p=$(sed -n 's/.*Passed:[[:space:]]*\([0-9]\+\),.*/\1/p' <<<"$line")
  [ -n "$f" ] && failed=$((failed + f))
  [ -n "$p" ] && passed=$((passed + p))
done < <(grep -E '^(Passed|Failed)!' "$out")
rm -f "$out"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit "$status"
