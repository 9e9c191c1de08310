#!/usr/bin/env python3
"""Opens idle TCP connections to a server and keeps them: COUNT connections spread over ADDRESSES
source addresses of the loopback network, starting with the FIRST-th (0: 127.0.1.1, 1: 127.0.1.2,
...), none of which ever sends a byte. Prints one line every second: "held <n> closed <m>"
(closed: connections the server shut), and exits after SECONDS.
Usage: hold.py HOST PORT COUNT FIRST ADDRESSES SECONDS"""
import os, selectors, socket, sys, time

host, port = sys.argv[1], int(sys.argv[2])
count, first, addresses, seconds = int(sys.argv[3]), int(sys.argv[4]), int(sys.argv[5]), float(sys.argv[6])

sel = selectors.DefaultSelector()
held, closed, failed = 0, 0, 0
for i in range(count):
    a = first + i % addresses
    src = f"127.0.{1 + a // 250}.{1 + a % 250}"
    s = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
    try:
        s.bind((src, 0))
        s.setblocking(False)
        s.connect_ex((host, port))
        sel.register(s, selectors.EVENT_READ)
        held += 1
    except OSError as e:
        failed += 1
        s.close()
    if i % 2000 == 1999:
        # Let the server's accept queue drain: the point is connections it holds, not a SYN flood.
        time.sleep(0.05)

def drain(timeout):
    global held, closed
    for key, _ in sel.select(timeout):
        s = key.fileobj
        try:
            data = s.recv(1)
        except OSError:
            data = b""
        if not data:
            sel.unregister(s)
            s.close()
            held -= 1
            closed += 1

start = time.time()
print(f"opened {held} failed {failed}", flush=True)
while time.time() - start < seconds:
    t = time.time()
    while time.time() - t < 1:
        drain(0.2)
    print(f"held {held} closed {closed}", flush=True)
