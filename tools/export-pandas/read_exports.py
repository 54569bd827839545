"""Downloads a study's exports from a running research service and opens them in pandas as a
researcher's script would, with no cleaning step, then prints what it found and how long each
step took. Meant for large studies (a million records), by hand, not in CI.

    Research__AccessToken=... python3 tools/export-pandas/read_exports.py --url http://127.0.0.1:5099 --folder /tmp/exports

The CSV's arrays are split into lists of numbers; the Parquet file's arrive as lists. pandas
reads Parquet only through pyarrow or fastparquet: without either the Parquet file is downloaded
and checked for its magic bytes, and the script says that pandas could not open it.
"""
import argparse
import json
import os
import resource
import sys
import time
import urllib.request

import pandas as pd


def download(url, token, path):
    """Streams one export to a file; returns (seconds to the first byte, seconds in all, bytes)."""
    request = urllib.request.Request(url, headers={"Authorization": f"Bearer {token}"} if token else {})
    started = time.monotonic()
    first = None
    size = 0
    with urllib.request.urlopen(request, timeout=3600) as answer, open(path, "wb") as out:
        while True:
            chunk = answer.read(1 << 20)
            if first is None:
                first = time.monotonic() - started
            if not chunk:
                break
            out.write(chunk)
            size += len(chunk)
    return first, time.monotonic() - started, size


def peak_mb():
    return resource.getrusage(resource.RUSAGE_SELF).ru_maxrss / 1024


class Check:
    """What a script relies on, gathered chunk by chunk: every described column in order, every
    record, UTC times, and arrays that split into as many numbers as their count columns say."""

    def __init__(self, columns):
        self.names = [c["Name"] for c in columns]
        self.found = {"records": 0, "described": True, "startsUtc": True, "startsUnreadable": 0, "countsAgree": True,
                      "withoutTrace": 0, "emptyPrecise": 0, "firstStart": None, "lastStart": None}
        self.sums = {"distance": [0.0, 0], "precise": [0.0, 0]}
        self.experiments = {}

    def add(self, frame, name):
        found = self.found
        found["records"] += len(frame)
        found["described"] = found["described"] and self.names == list(frame.columns)
        start = pd.to_datetime(frame["StartSessionDateUtc"], utc=True, errors="coerce")
        received = pd.to_datetime(frame["ReceivedAt"], utc=True)
        found["startsUtc"] = found["startsUtc"] and str(start.dt.tz) == "UTC" and str(received.dt.tz) == "UTC"
        found["startsUnreadable"] += int(start.isna().sum())
        for key, value, better in (("firstStart", start.min(), min), ("lastStart", start.max(), max)):
            if not pd.isna(value):
                found[key] = value if found[key] is None else better(found[key], value)
        if name == "csv":
            distances = frame["DistancesOnTurnArray"].fillna("").astype(str).str.split(";").map(lambda parts: [float(d) for d in parts if d])
            precise = frame["PreciseDistancesOnTurnArray"].map(lambda cell: None if pd.isna(cell) else [float(d) for d in str(cell).split(";") if d])
        else:
            distances = frame["DistancesOnTurnArray"]
            precise = frame["PreciseDistancesOnTurnArray"]
        found["countsAgree"] = found["countsAgree"] and bool((distances.map(len) == frame["DistancesOnTurnCount"]).all())
        missing = precise.isna()
        found["withoutTrace"] += int(missing.sum())
        found["emptyPrecise"] += int((precise[~missing].map(len) == 0).sum())
        for key, series in (("distance", distances), ("precise", precise[~missing])):
            values = series.explode().dropna().astype(float)
            self.sums[key][0] += float(values.sum())
            self.sums[key][1] += len(values)
        for experiment, n in frame["Strategy"].value_counts(dropna=False).items():
            self.experiments[str(experiment)] = self.experiments.get(str(experiment), 0) + int(n)

    def result(self, expected):
        found = dict(self.found, expected=expected)
        found["meanDistance"] = self.sums["distance"][0] / self.sums["distance"][1] if self.sums["distance"][1] else None
        found["meanPreciseDistance"] = self.sums["precise"][0] / self.sums["precise"][1] if self.sums["precise"][1] else None
        found["experiments"] = self.experiments
        found["ok"] = found["records"] == expected and found["described"] and found["startsUtc"] and found["countsAgree"]
        return found


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--url", required=True, help="the service, e.g. http://127.0.0.1:5099")
    parser.add_argument("--folder", required=True, help="where the downloads go (a million records take a few GB)")
    parser.add_argument("--query", default="", help="filters for every export, e.g. 'experiment=Baseline&bots=exclude'")
    parser.add_argument("--chunk", type=int, default=100_000, help="records pandas holds at once (0: the whole file as one frame)")
    arguments = parser.parse_args()
    token = os.environ.get("Research__AccessToken", "")
    base = arguments.url.rstrip("/")
    query = "?" + arguments.query if arguments.query else ""
    os.makedirs(arguments.folder, exist_ok=True)

    report = {}
    columns = json.loads(urllib.request.urlopen(urllib.request.Request(base + "/sessions/columns", headers={"Authorization": f"Bearer {token}"})).read())
    count_url = base + "/sessions/count"
    count = int(urllib.request.urlopen(urllib.request.Request(count_url, headers={"Authorization": f"Bearer {token}"})).read())
    if arguments.query:
        count = None  # the count is of every record; a filtered export is checked against itself
    ok = True
    for name, route in (("csv", "sessions.csv"), ("parquet", "sessions.parquet")):
        path = os.path.join(arguments.folder, route)
        first, total, size = download(f"{base}/{route}{query}", token, path)
        entry = {"firstByteSeconds": round(first, 3), "downloadSeconds": round(total, 1), "bytes": size}
        started = time.monotonic()
        check_ = Check(columns)
        try:
            if name == "csv":
                frames = pd.read_csv(path, chunksize=arguments.chunk) if arguments.chunk else [pd.read_csv(path)]
            else:
                frames = [pd.read_parquet(path)]
            for frame in frames:
                check_.add(frame, name)
                del frame
        except ImportError as missing:
            with open(path, "rb") as file:
                head = file.read(4)
                file.seek(-4, os.SEEK_END)
                tail = file.read(4)
            entry["pandasOpened"] = False
            entry["why"] = f"pandas has no Parquet engine here: {str(missing).splitlines()[0]}"
            entry["parquetMagic"] = head == b"PAR1" and tail == b"PAR1"
            report[name] = entry
            ok = ok and entry["parquetMagic"]
            continue
        entry["readSeconds"] = round(time.monotonic() - started, 1)
        entry["pandasOpened"] = True
        entry.update(check_.result(count if count is not None else check_.found["records"]))
        entry["peakMemoryMB"] = round(peak_mb())
        report[name] = entry
        ok = ok and entry["ok"]
    print(json.dumps(report, indent=2, default=str))
    sys.exit(0 if ok else 1)


if __name__ == "__main__":
    main()
