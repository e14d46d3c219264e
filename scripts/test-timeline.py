#!/usr/bin/env python3
"""Prints the timeline of a test run from its .trx files (./test writes one per test process):
how many tests ran in each stretch of wall time, which classes took the most test-seconds, and
the longest single tests.

    python3 scripts/test-timeline.py [TestResults/*.trx] [--bucket 15] [--top 15]
"""
import argparse
import collections
import datetime
import glob
import xml.etree.ElementTree as ET

NS = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}


def when(text):
    # 2027-01-03T11:21:17.1234567+00:00: Python reads at most six digits of a fraction.
    head, _, rest = text.partition(".")
    cut = next((i for i, c in enumerate(rest) if c in "+-Z"), len(rest))
    digits, zone = rest[:cut][:6], rest[cut:].replace("Z", "+00:00")
    return datetime.datetime.fromisoformat(f"{head}.{digits or '0'}{zone}")


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("trx", nargs="*", help="default: TestResults/*.trx")
    parser.add_argument("--bucket", type=float, default=15.0, help="seconds per line of the timeline")
    parser.add_argument("--top", type=int, default=15)
    args = parser.parse_args()

    files = args.trx or sorted(glob.glob("TestResults/*.trx"))
    runs = []
    for file in files:
        root = ET.parse(file).getroot()
        classes = {}
        for test in root.iterfind(".//t:UnitTest", NS):
            method = test.find("t:TestMethod", NS)
            classes[test.get("id")] = method.get("className").rsplit(".", 1)[-1]
        for result in root.iterfind(".//t:UnitTestResult", NS):
            if result.get("startTime") is None:
                continue
            start, end = when(result.get("startTime")), when(result.get("endTime"))
            runs.append((start, end, classes.get(result.get("testId"), "?"), result.get("testName"), result.get("outcome")))
    if not runs:
        print("no timed results in", ", ".join(files) or "TestResults")
        return
    zero = min(r[0] for r in runs)
    last = max(r[1] for r in runs)
    wall = (last - zero).total_seconds()
    total = sum((r[1] - r[0]).total_seconds() for r in runs)
    print(f"{len(runs)} tests, {wall:.0f} s wall, {total:.0f} test-seconds")

    print(f"\ntimeline ({args.bucket:g} s a line): test-seconds in the stretch, and its busiest classes")
    t = 0.0
    while t < wall:
        lo, hi = t, t + args.bucket
        busy = collections.Counter()
        for start, end, cls, _, _ in runs:
            s, e = (start - zero).total_seconds(), (end - zero).total_seconds()
            overlap = min(e, hi) - max(s, lo)
            if overlap > 0:
                busy[cls] += overlap
        used = sum(busy.values())
        names = ", ".join(f"{c} {v:.0f}" for c, v in busy.most_common(3))
        print(f"{lo:5.0f}-{hi:<5.0f} {used:6.0f}  {'#' * round(used / args.bucket)}  {names}")
        t = hi

    per_class = collections.defaultdict(lambda: [0.0, None, None, 0])
    for start, end, cls, _, _ in runs:
        c = per_class[cls]
        c[0] += (end - start).total_seconds()
        c[1] = start if c[1] is None else min(c[1], start)
        c[2] = end if c[2] is None else max(c[2], end)
        c[3] += 1
    print(f"\nclasses by test-seconds (tests, first start to last end)")
    for cls, (secs, first, final, n) in sorted(per_class.items(), key=lambda kv: -kv[1][0])[: args.top]:
        print(f"{secs:7.1f}  {cls} ({n}, {(first - zero).total_seconds():.0f}-{(final - zero).total_seconds():.0f} s)")

    print(f"\nlongest tests")
    for start, end, cls, name, outcome in sorted(runs, key=lambda r: r[0] - r[1])[: args.top]:
        print(f"{(end - start).total_seconds():7.1f}  {name} ({outcome}, from {(start - zero).total_seconds():.0f} s)")

    failed = [r for r in runs if r[4] not in ("Passed", "NotExecuted")]
    if failed:
        print("\nnot passed")
        for _, _, _, name, outcome in failed:
            print(f"  {outcome}: {name}")


if __name__ == "__main__":
    main()
