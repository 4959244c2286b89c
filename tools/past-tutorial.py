#!/usr/bin/env python3
# Marks the player in DATA_DIR's embedded cloud as past the tutorial (for looking at menus by hand).
# Start the game once on DATA_DIR first, and close it before running this.
# usage: past-tutorial.py DATA_DIR [cash] [gold]
# Reads the per-member storage (table node_parts: one row per top-level member and child) and the older
# one-document table (nodes) alike.
import sqlite3, json, sys
d = sys.argv[1]
c = sqlite3.connect(d + '/cloud.db')
tables = {r[0] for r in c.execute("select name from sqlite_master where type='table'")}
cash = int(sys.argv[2]) if len(sys.argv) > 2 else None
gold = int(sys.argv[3]) if len(sys.argv) > 3 else None
if 'node_parts' in tables:
    uids = [r[0] for r in c.execute("select distinct uid from node_parts")]
    if not uids: sys.exit("no player yet: start the game once on " + d)
    for uid in uids:
        def put(member, child, value):
            n = c.execute("update node_parts set json=? where uid=? and member=? and child=?",
                          (json.dumps(value), uid, member, child)).rowcount
            if n == 0:
                pos = c.execute("select coalesce(max(pos)+1,0) from node_parts where uid=? and member=? and child<>''" if child
                                else "select coalesce(max(pos)+1,0) from node_parts where uid=? and child=''",
                                (uid, member) if child else (uid,)).fetchone()[0]
                c.execute("insert into node_parts(uid,member,child,pos,json) values(?,?,?,?,?)",
                          (uid, member, child, pos, json.dumps(value)))
        put('statusAllTutorial', '', 1)
        put('currentTutorial', '', 15)
        for child, js in c.execute("select child,json from node_parts where uid=? and member='tutorials' and child<>''", (uid,)).fetchall():
            v = json.loads(js)
            if isinstance(v, dict) and 'status' in v:
                v['status'] = 1
                put('tutorials', child, v)
        if cash is not None: put('playerInventory', 'cash', cash)
        if gold is not None: put('playerInventory', 'gold', gold)
        print("ok", uid)
else:
    uid, js = c.execute("select uid,json from nodes").fetchone()
    t = json.loads(js)
    t['statusAllTutorial'] = 1
    t['currentTutorial'] = 15
    for k, v in (t.get('tutorials') or {}).items():
        if isinstance(v, dict) and 'status' in v: v['status'] = 1
    if cash is not None: t['playerInventory']['cash'] = cash
    if gold is not None: t['playerInventory']['gold'] = gold
    c.execute("update nodes set json=? where uid=?", (json.dumps(t), uid))
    print("ok", uid)
c.commit()
