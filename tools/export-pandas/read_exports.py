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


def check(frame, columns, count, name):
    """What a script relies on: every described column in order, every record, UTC times, arrays as numbers."""
    found = {"records": len(frame), "expected": count, "described": [c["Name"] for c in columns] == list(frame.columns)}
    start = pd.to_datetime(frame["StartSessionDateUtc"], utc=True, errors="coerce")
    received = pd.to_datetime(frame["ReceivedAt"], utc=True)
    found["startsUtc"] = str(start.dt.tz) == "UTC" and str(received.dt.tz) == "UTC"
    found["startsUnreadable"] = int(start.isna().sum())
    found["firstStart"] = str(start.min())
    found["lastStart"] = str(start.max())
    if name == "csv":
        precise = frame["PreciseDistancesOnTurnArray"].map(lambda cell: None if pd.isna(cell) else [float(d) for d in str(cell).split(";") if d])
        distances = frame["DistancesOnTurnArray"].map(lambda cell: [] if pd.isna(cell) else [float(d) for d in str(cell).split(";") if d])
    else:
        precise = frame["PreciseDistancesOnTurnArray"]
        distances = frame["DistancesOnTurnArray"]
    lengths = distances.map(len)
    found["countsAgree"] = bool((lengths == frame["DistancesOnTurnCount"]).all())
    found["withoutTrace"] = int(precise.isna().sum())
    found["emptyPrecise"] = int(precise.map(lambda p: p is not None and not (isinstance(p, float)) and len(p) == 0).sum())
    found["meanDistance"] = float(pd.Series([d for row in distances for d in row]).mean()) if len(frame) else None
    found["meanPreciseDistance"] = float(pd.Series([d for row in precise.dropna() for d in row]).mean()) if found["withoutTrace"] < len(frame) else None
    found["experiments"] = frame["Strategy"].value_counts(dropna=False).head(8).to_dict()
    found["ok"] = found["records"] == count and found["described"] and found["startsUtc"] and found["countsAgree"]
    return found


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--url", required=True, help="the service, e.g. http://127.0.0.1:5099")
    parser.add_argument("--folder", required=True, help="where the downloads go (a million records take a few GB)")
    parser.add_argument("--query", default="", help="filters for every export, e.g. 'experiment=Baseline&bots=exclude'")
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
        try:
            frame = pd.read_csv(path) if name == "csv" else pd.read_parquet(path)
        except ImportError as missing:
            with open(path, "rb") as file:
                head = file.read(4)
                file.seek(-4, os.SEEK_END)
                tail = file.read(4)
            entry["pandasOpened"] = False
            entry["why"] = f"pandas has no Parquet engine here: {missing}"
            entry["parquetMagic"] = head == b"PAR1" and tail == b"PAR1"
            report[name] = entry
            ok = ok and entry["parquetMagic"]
            continue
        entry["readSeconds"] = round(time.monotonic() - started, 1)
        entry["pandasOpened"] = True
        entry.update(check(frame, columns, count if count is not None else len(frame), name))
        entry["peakMemoryMB"] = round(peak_mb())
        report[name] = entry
        ok = ok and entry["ok"]
        del frame
    print(json.dumps(report, indent=2, default=str))
    sys.exit(0 if ok else 1)


if __name__ == "__main__":
    main()
