#!/usr/bin/env python3
"""Compares the progress database with the game's save journal after a kill.

The game (run with POMELUND_SAVE_JOURNAL) writes, for every save set, "set key=hash ..." before the commit and
"ok" or "failed" after it. Replaying the confirmed sets gives what must be on disk. A set left without its
confirmation (the kill fell between the two lines) must be on disk either whole or not at all; the checker says
which and appends that confirmation, so the next run's check starts from a known state.

Usage: check.py DATA_DIR JOURNAL [RUN_OUTPUT]. Prints one line; exits 1 on a torn set, a lost or unexpected
record, a damaged database or an error in the run's output.
"""
import hashlib, os, shutil, sqlite3, sys, tempfile

def value_hash(text):
    return hashlib.sha256(text.encode("utf-8")).hexdigest()[:16]

def read_journal(path):
    state, pending = {}, None
    if not os.path.exists(path):
        return state, None
    with open(path, encoding="utf-8") as f:
        data = f.read()
    lines = data.split("\n")
    if lines and lines[-1] != "":
        lines = lines[:-1]  # a line the kill cut short: its set never reached the commit
    for line in lines:
        if line.startswith("set "):
            pending = dict(part.split("=", 1) for part in line[4:].split(" ") if part)
        elif line == "ok" and pending is not None:
            state.update(pending)
            pending = None
        elif line == "failed":
            pending = None
    return state, pending

def read_database(folder):
    with tempfile.TemporaryDirectory() as tmp:
        # A copy, with its journal, so the check never changes what the game finds next.
        for suffix in ("", "-wal", "-shm"):
            src = os.path.join(folder, "progress.db" + suffix)
            if os.path.exists(src):
                shutil.copy(src, os.path.join(tmp, "progress.db" + suffix))
        db = sqlite3.connect(os.path.join(tmp, "progress.db"))
        check = db.execute("PRAGMA integrity_check").fetchone()[0]
        rows = {key: value_hash(value) for key, value in db.execute("SELECT key, value FROM records")}
        db.close()
        return check, rows

def main():
    folder, journal = sys.argv[1], sys.argv[2]
    problems = []
    if len(sys.argv) > 3 and os.path.exists(sys.argv[3]):
        with open(sys.argv[3], encoding="utf-8", errors="replace") as f:
            problems += ["run logged: " + l.strip()[:160] for l in f if "[error]" in l or "Unhandled exception" in l]
    if not os.path.exists(os.path.join(folder, "progress.db")):
        state, pending = read_journal(journal)
        if state:
            problems.append("the database is gone")
        print("no database yet" if not problems else "; ".join(problems))
        return 1 if problems else 0
    check, rows = read_database(folder)
    if check != "ok":
        problems.append("integrity check: " + check)
    state, pending = read_journal(journal)
    expected = {k: v for k, v in state.items() if v != "-"}
    verdict = "confirmed"
    if pending:
        after = dict(expected)
        for k, v in pending.items():
            if v == "-":
                after.pop(k, None)
            else:
                after[k] = v
        whole = all(rows.get(k) == after.get(k) for k in pending)
        none = all(rows.get(k) == expected.get(k) for k in pending)
        if whole and not none:
            verdict = "unconfirmed set on disk whole"
            expected = after
            confirmation = "ok"
        elif none:
            verdict = "unconfirmed set not on disk"
            confirmation = "failed"
        else:
            problems.append("torn set: " + ", ".join(k for k in pending if rows.get(k) != after.get(k)) + " not written")
            confirmation = None
        if confirmation:
            with open(journal, "a", encoding="utf-8") as f:
                f.write(confirmation + "\n")
    for key, want in expected.items():
        if rows.get(key) != want:
            problems.append(f"{key}: on disk {rows.get(key)}, last save {want}")
    for key in rows.keys() - expected.keys():
        problems.append(f"{key}: on disk but never saved")
    print(f"{len(rows)} records match the last save ({verdict})" if not problems else "; ".join(problems))
    return 1 if problems else 0

sys.exit(main())
