#!/usr/bin/env bash
# Installs what the tests need, builds everything, runs every test project (under a virtual display,
# so window tests draw for real) and ends with one line: "tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
source ./scripts/prerequisites.sh
install_prerequisites

results=.test-results
rm -rf "$results"
mkdir -p "$results"

summary() {
  python3 - "$results" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
passed = failed = 0
for path in glob.glob(sys.argv[1] + "/*.trx"):
    for node in ET.parse(path).iter():
        if node.tag.endswith("Counters"):
            passed += int(node.get("passed", 0))
            failed += int(node.get("failed", 0)) + int(node.get("error", 0)) + int(node.get("timeout", 0)) + int(node.get("aborted", 0))
print(f"{passed} {failed}")
PY
}

if ! dotnet build Game.slnx -c Release; then
  echo "build failed"
  echo "tests: 0 passed, 1 failed"
  exit 1
fi

status=0
for project in tests/*/*.Tests.csproj; do
  name=$(basename "$project" .csproj)
  xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet test "$project" -c Release --no-build \
      --blame-hang-timeout 10m \
      --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=minimal" \
      --results-directory "$results" || status=1
  [ -f "$results/$name.trx" ] || { echo "$name produced no results"; status=1; }
done

read -r passed failed < <(summary)
[ "$failed" -eq 0 ] || status=1
# A test host that died without counting its failure (no results, a crash) still shows in the line.
[ "$status" -eq 0 ] || [ "$failed" -gt 0 ] || failed=1
echo "tests: $passed passed, $failed failed"
exit $status
