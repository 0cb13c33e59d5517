"""Sums the TRX results of every test project and prints the closing line CI reads."""
import glob
import os
import sys
import xml.etree.ElementTree as ET

results = sys.argv[1]
# Each further argument is one check run outside the test projects: "name=status".
checks = [arg.rsplit("=", 1) for arg in sys.argv[2:]]
passed = failed = skipped = 0
for path in glob.glob(os.path.join(results, "**", "*.trx"), recursive=True):
    root = ET.parse(path).getroot()
    run_failed = 0
    outcome = ""
    for node in root.iter():
        if node.tag.endswith("ResultSummary"):
            outcome = node.get("outcome", "")
    for counters in root.iter():
        if counters.tag.endswith("Counters"):
            passed += int(counters.get("passed", 0))
            failed += int(counters.get("failed", 0)) + int(counters.get("error", 0)) + int(counters.get("timeout", 0)) + int(counters.get("aborted", 0))
            skipped += int(counters.get("notExecuted", 0))
            run_failed += int(counters.get("failed", 0)) + int(counters.get("error", 0))
    # A test host that crashed leaves a failed run whose counters show no failing test.
    if outcome in ("Failed", "Aborted", "Error") and run_failed == 0:
        print(f"{os.path.basename(path)}: the test run was {outcome.lower()} (a test host crashed?)")
        failed += 1
for name, status in checks:
    if status == "0":
        passed += 1
    else:
        print(f"{name} failed (status {status})")
        failed += 1
if passed + failed == 0:
    print("no test ran")
    failed = 1
line = f"{passed} passed, {failed} failed"
if skipped:
    line += f", {skipped} skipped"
print(line)
sys.exit(1 if failed else 0)
