"""Reads the service's CSV export as a researcher's script would, with no cleaning step, and prints what it found as JSON."""
import json
import sys

import pandas as pd

frame = pd.read_csv(sys.argv[1])
columns = json.load(open(sys.argv[2], encoding="utf-8"))
start = pd.to_datetime(frame["StartSessionDateUtc"], utc=True)
received = pd.to_datetime(frame["ReceivedAt"], utc=True)
precise = frame["PreciseDistancesOnTurnArray"].fillna("").astype(str).str.split(";")
print(json.dumps({
    "described": [c["Name"] for c in columns] == list(frame.columns),
    "startsUtc": str(start.dt.tz) == "UTC",
    "receivedUtc": str(received.dt.tz) == "UTC",
    "starts": [t.isoformat() for t in start],
    "precise": {user: [float(d) for d in parts if d] for user, parts in zip(frame["UserID"], precise)},
    "preciseCount": {user: (None if pd.isna(n) else int(n)) for user, n in zip(frame["UserID"], frame["PreciseDistancesOnTurnCount"])},
    "distanceCount": {user: int(n) for user, n in zip(frame["UserID"], frame["DistancesOnTurnCount"])},
}))
