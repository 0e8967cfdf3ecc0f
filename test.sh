#!/usr/bin/env bash
# Builds the solution and runs every test project; ends with one line "N passed, N failed, N skipped".
# Window tests need a display: without one they run under Xvfb when it is installed, and skip themselves otherwise.
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

wrap=()
if [ -z "${DISPLAY:-}" ]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    echo "No display: running the tests under Xvfb."
    wrap=(xvfb-run -a -s "-screen 0 1280x720x24")
  else
    echo "Window tests skipped: no display and Xvfb is not installed (apt-get install xvfb)."
  fi
fi

log=$(mktemp)
# The tests run with a temp folder of their own, removed at the end: what they leave there is listed first.
tests_tmp=$(mktemp -d)
trap 'rm -f "$log"; rm -rf "$tests_tmp"' EXIT

# NuGet keeps its caches and migration marks under XDG_DATA_HOME when that is set. The build runs with them at
# their usual place under $HOME instead, so a run leaves the data home as it found it; the tests keep to temp folders.
build=(dotnet build Launcher.slnx -v quiet -nologo)
if [ -n "${XDG_DATA_HOME:-}" ]; then build=(env -u XDG_DATA_HOME "${build[@]}"); fi
if ! "${build[@]}" 2>&1 | tee "$log" | grep -E ' error |rror\(s\)' ; then :; fi
if grep -qE ' error [A-Z]+[0-9]+' "$log"; then
  echo "Build failed."
  echo "0 passed, 1 failed"
  exit 1
fi

# No build node outlives the run: one would keep the tests' temp folder, which is removed at the end.
TMPDIR="$tests_tmp" MSBUILDDISABLENODEREUSE=1 "${wrap[@]}" dotnet test Launcher.slnx --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Not the tests' own: the empty folders with six random letters that each start of the dotnet command makes, and
# the scratch of NuGet and MSBuild.
# A runtime's diagnostic pipes belong to whoever still runs (a build server); only a process that is gone left its own.
left=$(find "$tests_tmp" -mindepth 1 -maxdepth 1 ! -name 'NuGetScratch*' ! -name 'MSBuildTemp*' \
  ! \( -type d -empty -regextype posix-extended -regex '.*/[A-Za-z0-9]{6}' \) -printf '%f\n' | sort |
  while read -r name; do
    pid=$(printf '%s\n' "$name" | sed -nE 's/^(clr-debug-pipe|dotnet-diagnostic)-([0-9]+)-.*/\2/p')
    if [ -n "$pid" ] && [ -d "/proc/$pid" ]; then continue; fi
    printf '%s\n' "$name"
  done)

sum() { grep -E '^(Passed|Failed)!' "$log" | grep -oE "$1: +[0-9]+" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}'; }
passed=$(sum Passed)
failed=$(sum Failed)
skipped=$(sum Skipped)
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "dotnet test exited with $status without a failed test: counting the run as one failure."
  failed=1
fi
if [ -n "$left" ]; then
  echo "The tests left these in their temp folder (TMPDIR), counted as one failure:"
  echo "$left" | sed 's/^/  /'
  failed=$((failed + 1))
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
