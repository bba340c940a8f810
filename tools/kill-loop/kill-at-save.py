#!/usr/bin/env python3
"""Kills PID with SIGKILL while it saves: once the journal has N more "set" lines than at the start, after a
random pause of 0 to 4 ms, which falls inside the commit (it takes milliseconds) or just after it.
Gives up when the process ends first. Usage: kill-at-save.py PID JOURNAL N"""
import os, random, signal, sys, time

pid, journal, wanted = int(sys.argv[1]), sys.argv[2], int(sys.argv[3])

def size():
    try:
        return os.stat(journal).st_size
    except FileNotFoundError:
        return 0

def alive():
    # An ended process stays a zombie until the loop reaps it, so ask for its state rather than signal it.
    try:
        with open(f"/proc/{pid}/stat") as f:
            return f.read().rsplit(")", 1)[1].split()[0] != "Z"
    except FileNotFoundError:
        return False

offset, seen = size(), 0
while True:
    now = size()
    if now > offset:
        with open(journal, "rb") as f:
            f.seek(offset)
            new = f.read(now - offset)
        offset += len(new)
        seen += new.count(b"set ")
    if seen >= wanted:
        time.sleep(random.uniform(0, 0.004))
        try:
            os.kill(pid, signal.SIGKILL)
        except ProcessLookupError:
            pass
        break
    if not alive():
        break
    time.sleep(0.0002)
