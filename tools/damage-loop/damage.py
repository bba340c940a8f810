#!/usr/bin/env python3
"""Runs the damage cases over the real game and prints their table.

Each case starts from a farm the game made itself, then stands the player's record at known copies, told apart
by the level: the checked copy holds level 3 (made by a start of the game), the store level 3 too, or, "with a
previous value", level 5 with level 4 as the value it replaced. A new farm is at level 1. The damage is done
with the game closed, the game is run headless and ends by itself, and the case holds when:
  - the game ran: it reached the farm screen and ended by itself without an unhandled exception;
  - the player got the best copy that exists (the previous value, else the checked copy, else a new farm);
  - the log names the damage;
  - progress.checked.db holds a player at least as good as before.

Usage: damage.py GAME WORK_DIR [KIND_FILTER]. Exits 1 when any case does not hold.
"""
import json, os, shutil, signal, sqlite3, subprocess, sys, tempfile

app, work = sys.argv[1], sys.argv[2]
only = sys.argv[3] if len(sys.argv) > 3 else ""
FRAMES = "900"
MAX_VALUE = 16 * 1024 * 1024
NEW, CHECKED, PREVIOUS, CURRENT = 1, 3, 4, 5

def run_game(data, journal=None):
    env = dict(os.environ)
    if journal:
        env["POMELUND_SAVE_JOURNAL"] = journal
    with open(data + ".out", "w") as out:
        return subprocess.run([app, "--headless", "--frames", FRAMES, "--data-dir", data], stdout=out, stderr=subprocess.STDOUT, env=env).returncode

def connect(path):
    return sqlite3.connect(path, isolation_level=None)

def player(level, template):
    record = json.loads(template)
    record["level"] = level
    record["wallet"]["prices"][0]["value"] = level * 111
    return json.dumps(record, separators=(",", ":"), ensure_ascii=False)

def level_in(path, key="playerData"):
    if not os.path.exists(path):
        return None
    with tempfile.TemporaryDirectory() as tmp:
        # A copy, with its log, so the check never changes what the game finds next.
        for suffix in ("", "-wal"):
            if os.path.exists(path + suffix):
                shutil.copy(path + suffix, os.path.join(tmp, "db" + suffix))
        try:
            db = sqlite3.connect(os.path.join(tmp, "db"))
            row = db.execute("SELECT value FROM records WHERE key = ?", (key,)).fetchone()
            db.close()
            return json.loads(row[0]).get("level") if row else None
        except (sqlite3.Error, ValueError, AttributeError, TypeError):
            return None

# The setup's own writes go into the database file, as a clean exit of the game leaves them.
def sql(path, *statements):
    db = connect(path)
    for statement, *args in statements:
        db.execute(statement, *args)
    db.execute("PRAGMA wal_checkpoint(TRUNCATE)")
    db.close()

UNTYPED = ("CREATE TABLE r2 (key, type, value, previous_type, previous_value); INSERT INTO r2 SELECT * FROM records; "
           "DROP TABLE records; ALTER TABLE r2 RENAME TO records; ")

def script(path, text):
    db = connect(path)
    db.executescript(text)
    db.execute("PRAGMA wal_checkpoint(TRUNCATE)")
    db.close()

def write_then_die(path, statements):
    """Commits like a game that is killed right after: the saves stay in the write-ahead log and its index."""
    pid = os.fork()
    if pid == 0:
        db = connect(path)
        for statement, *args in statements:
            db.execute(statement, *args)
        os.kill(os.getpid(), signal.SIGKILL)
    os.waitpid(pid, 0)

def cut(path, keep):
    with open(path, "rb") as f:
        data = f.read()
    with open(path, "wb") as f:
        f.write(keep(data))

# name: (whole store damaged, what the log names, damage). The log kinds need saves in the log: see below.
KINDS = {
    "empty file": (True, "is damaged", lambda db: open(db, "wb").close()),
    "text over the file": (True, "is damaged", lambda db: open(db, "w").write("not a database, just text that overwrote it\n")),
    "another program's database": (True, "is damaged",
        lambda db: (os.remove(db), script(db, "CREATE TABLE notes (id INTEGER, body TEXT); INSERT INTO notes VALUES (1, 'x');"))),
    "no player record": (True, "is damaged", lambda db: sql(db, ("DELETE FROM records WHERE key = 'playerData'",))),
    "records as a view": (True, "is damaged", lambda db: script(db, "ALTER TABLE records RENAME TO r2; CREATE VIEW records AS SELECT * FROM r2;")),
    "NULL key": (True, "is damaged", lambda db: script(db, UNTYPED + "INSERT INTO records VALUES (NULL, 'text', 'x', NULL, NULL);")),
    "NULL type": (True, "is damaged", lambda db: script(db, UNTYPED + "INSERT INTO records VALUES ('k', NULL, 'x', NULL, NULL);")),
    "NULL value": (True, "is damaged", lambda db: script(db, UNTYPED + "INSERT INTO records VALUES ('k', 'text', NULL, NULL, NULL);")),
    "integer value": (True, "is damaged", lambda db: script(db, UNTYPED + "INSERT INTO records VALUES ('k', 'int', 5, NULL, NULL);")),
    "binary value": (True, "is damaged", lambda db: script(db, UNTYPED + "INSERT INTO records VALUES ('k', 'text', X'00FF', NULL, NULL);")),
    "unknown type": (False, "'playerData' cannot be read", lambda db: sql(db, ("UPDATE records SET type = 'json' WHERE key = 'playerData'",))),
    "over the size limit": (False, "'playerData' cannot be read",
        lambda db: sql(db, ("UPDATE records SET value = ? WHERE key = 'playerData'", ("x" * (MAX_VALUE + 1),)))),
    "no level or wallet": (False, "'playerData' cannot be read", lambda db: sql(db, ("UPDATE records SET value = '{}' WHERE key = 'playerData'",))),
    "bad JSON": (False, "'playerData' cannot be read", lambda db: sql(db, ("UPDATE records SET value = '{\"level\":' WHERE key = 'playerData'",))),
    "wrong inner type": (False, "'playerData' could not be read",
        lambda db: sql(db, ("UPDATE records SET value = '{\"level\":\"x\",\"wallet\":null}' WHERE key = 'playerData'",))),
    # The game was killed after saving; its log then lost those saves.
    "log deleted after a kill": (None, "missing or empty", lambda db: os.remove(db + "-wal")),
    "log emptied after a kill": (None, "missing or empty", lambda db: open(db + "-wal", "wb").close()),
    "log garbled at its start after a kill": ("index", "write-ahead log", lambda db: cut(db + "-wal", lambda d: b"\x5a" * 32 + d[32:])),
    "log cut to half after a kill": (None, "write-ahead log", lambda db: cut(db + "-wal", lambda d: d[:len(d) // 2])),
    "log deleted after a clean exit": ("clean", None, lambda db: os.path.exists(db + "-wal") and os.remove(db + "-wal")),
}

def expected(whole, previous, checked):
    if whole is None:        # the saves in the log are lost; the file holds the last checkpoint
        return CHECKED
    if whole == "clean":     # nothing was in the log
        return CURRENT if previous else CHECKED
    if whole == "index":     # the log's index still finds every save in it
        return CURRENT if previous else CHECKED
    if whole:
        return CHECKED if checked else NEW
    return PREVIOUS if previous else CHECKED if checked else NEW

def make_template():
    template = os.path.join(work, "template")
    if not os.path.exists(os.path.join(template, "progress.db")):
        shutil.rmtree(template, ignore_errors=True)
        run_game(template)
    return template

def run_case(template, kind, previous, checked):
    whole, named, damage = KINDS[kind]
    name = f"{kind} {'with' if previous else 'without'} previous {'with' if checked else 'without'} checked".replace(" ", "-").replace("'", "")
    data = os.path.join(work, name)
    shutil.rmtree(data, ignore_errors=True)
    shutil.copytree(template, data)
    db = os.path.join(data, "progress.db")
    checked_copy = os.path.join(data, "progress.checked.db")
    game_record = connect(db).execute("SELECT value FROM records WHERE key = 'playerData'").fetchone()[0]
    sql(db, ("UPDATE records SET value = ?, previous_type = NULL, previous_value = NULL WHERE key = 'playerData'", (player(CHECKED, game_record),)))
    run_game(data)  # this start checks the store and copies it
    problems = []
    if level_in(checked_copy) != CHECKED:
        problems.append(f"setup: the checked copy holds level {level_in(checked_copy)}")
    two_saves = [("UPDATE records SET type = 'text', value = ?, previous_type = 'text', previous_value = ? WHERE key = 'playerData'",
                  (player(CURRENT, game_record), player(PREVIOUS, game_record)))]
    if whole in (None, "index"):
        # Saves the kill leaves in the log: the two player saves, or another record's.
        write_then_die(db, two_saves if previous else [("UPDATE records SET value = value || ' ' WHERE key = 'LastVisitTime'",)])
    elif previous:
        sql(db, *two_saves)
    if not checked:
        os.remove(checked_copy)
    before = level_in(checked_copy)
    damage(db)

    rc = run_game(data)
    with open(data + ".out", encoding="utf-8", errors="replace") as f:
        out = f.read()
    with open(os.path.join(data, "log.txt"), encoding="utf-8", errors="replace") as f:
        log = f.read()
    ran = rc in (0, 1) and "Unhandled exception" not in out and "LastVisitTime key loaded" in log and "could not be loaded" not in log
    got = level_in(db)
    want = expected(whole, previous, checked)
    named_ok = named is None or (named in log) or (kind == "no player record" and not checked)
    after = level_in(checked_copy)
    not_poorer = before is None or (after or 0) >= before
    if not ran:
        problems.append(f"the game did not run to the farm (exit {rc})")
    if got != want:
        problems.append(f"the player is at level {got}, not {want}")
    if not named_ok:
        problems.append(f"the log does not say '{named}'")
    if not not_poorer:
        problems.append(f"the checked copy holds level {after}, before {before}")
    line = next((l.split("] ", 1)[-1] for l in log.splitlines() if named and named in l), "")
    return name, want, got, before, after, problems, line

def describe(level):
    return {NEW: "new farm", CHECKED: "checked copy", PREVIOUS: "previous value", CURRENT: "last save"}.get(level, f"level {level}")

def main():
    template = make_template()
    bad = 0
    cases = 0
    print(f"{'case':<72} {'expected':<15} {'got':<15} {'checked copy before -> after':<29} verdict")
    for kind in (k for k in KINDS if only in k):
        for previous in (True, False):
            for checked in (True, False):
                name, want, got, before, after, problems, line = run_case(template, kind, previous, checked)
                cases += 1
                bad += 1 if problems else 0
                verdict = "ok" if not problems else "BAD: " + "; ".join(problems)
                print(f"{name:<72} {describe(want):<15} {describe(got):<15} {str(before) + ' -> ' + str(after):<29} {verdict}")
                if line:
                    print(f"    log: {line[:220]}")
                sys.stdout.flush()
    print(f"{cases} cases, {bad} bad; data folders in {work}")
    return 1 if bad else 0

sys.exit(main())
