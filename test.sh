#!/usr/bin/env bash
# Builds everything and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# No build node or compiler server outlives the run: a left-over one can hold files or keep a CI job from ending.
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0 UseSharedCompilation=false
# A test that runs longer than this is taken as hung: its test host is dumped (the dump and the hung test's name
# land under the test project's TestResults) and ended, which fails the run instead of blocking it.
hang_timeout="${TEST_HANG_TIMEOUT:-10m}"
log="$(mktemp)"
xvfb_pid=""
cleanup() {
  rm -f "$log"
  if [[ -n "$xvfb_pid" ]]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  # This run starts no build server; on a CI machine, any that another step left behind goes too. Elsewhere
  # they may serve builds running beside this one.
  if [[ -n "${CI:-}" ]]; then dotnet build-server shutdown >/dev/null 2>&1 || true; fi
}
trap cleanup EXIT
# The window tests draw into a real X11 window. Without a display, a virtual one runs for this test run only;
# Xvfb picks a free display number itself and reports it on fd 3. Without Xvfb the window tests are skipped.
if [[ -z "${DISPLAY:-}" ]] && command -v Xvfb >/dev/null; then
  display_file="$(mktemp)"
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$display_file" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 100); do [[ -s "$display_file" ]] && break; sleep 0.05; done
  if [[ -s "$display_file" ]]; then
    export DISPLAY=":$(head -n1 "$display_file")"
  else
    echo "Xvfb did not start; window tests will be skipped"
  fi
  rm -f "$display_file"
fi
set +e
# The outer limit only catches what the hang timeout cannot (a stuck build, a test host that will not die).
timeout --kill-after=60s 45m dotnet test GameClient.slnx -c Release --disable-build-servers -nodeReuse:false -maxcpucount:1 \
  --blame-hang-timeout "$hang_timeout" --blame-hang-dump-type mini 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# One closing line for the whole run, summed over the test assemblies.
awk '
  /(Passed|Failed)!.*Failed:.*Passed:/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") failed += $(i + 1) + 0
      if ($i == "Passed:") passed += $(i + 1) + 0
      if ($i == "Skipped:") skipped += $(i + 1) + 0
    }
  }
  /The active test run was aborted|Test Run Aborted/ { aborted++ }
  END {
    printf "tests: %d passed, %d failed, %d skipped", passed, failed, skipped
    if (aborted) printf " (a test run was aborted, see above)"
    if (rc == 124 || rc == 137) printf " (the run went past its time limit)"
    printf "\n"
  }
' rc="$rc" "$log"
exit "$rc"
