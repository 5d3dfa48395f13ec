#!/usr/bin/env python3
"""Structure figures of src/Client: settable static hooks, static mutable fields, and the largest
dependency cycle among its files (a file depends on another when it names a type declared there)."""
import os, re, sys
from collections import defaultdict

root = sys.argv[1] if len(sys.argv) > 1 else "src/Client"
files = []
for d, _, fs in os.walk(root):
    if "/bin" in d or "/obj" in d:
        continue
    files += [os.path.join(d, f) for f in fs if f.endswith(".cs")]

def strip(src):
    src = re.sub(r"//[^\n]*", "", src)
    src = re.sub(r"/\*.*?\*/", "", src, flags=re.S)
    return re.sub(r'@?"(?:[^"\\\n]|\\.)*"', '""', src)

text = {f: strip(open(f, encoding="utf-8").read()) for f in files}
hook = re.compile(r"public\s+static\s+(?:event\s+)?(?:Func|Action)<?[^=;{]*?\s+\w+\s*(\{\s*get;\s*set;|=|;)")
hook2 = re.compile(r"public\s+static\s+(Func|Action)\b[^;{(]*\w+\s*(\{\s*get;\s*set;|=(?!>)|;)")
hooks = sum(len(hook2.findall(t)) for t in text.values())
static_field = re.compile(r"^\s*(?:(?:public|private|internal|protected)\s+)*static\s+(?!readonly|class|void|async|extern|partial|implicit|explicit|operator)(?:volatile\s+)?[\w<>\[\],.? ()]+?\s+\w+\s*(?:=[^>]|;|\{\s*get;\s*(?:private\s+|internal\s+)?set;)", re.M)
sfields = sum(1 for t in text.values() for m in static_field.finditer(t) if "(" not in m.group(0).split("=")[0] or "Func" in m.group(0) or "Action" in m.group(0))
events = sum(len(re.findall(r"public\s+static\s+event\b", t)) for t in text.values())

decl = re.compile(r"\b(?:class|struct|interface|enum|record|delegate\s+\w+)\s+(\w+)")
owner = defaultdict(set)
for f, t in text.items():
    for n in decl.findall(t):
        owner[n].add(f)
word = re.compile(r"\b[A-Za-z_]\w*\b")
graph = {f: set() for f in files}
for f, t in text.items():
    for w in set(word.findall(t)):
        for g in owner.get(w, ()):
            if g != f:
                graph[f].add(g)

sys.setrecursionlimit(100000)
index, low, stack, on, sccs, counter = {}, {}, [], set(), [], [0]
def strong(v):
    index[v] = low[v] = counter[0]; counter[0] += 1; stack.append(v); on.add(v)
    for w in graph[v]:
        if w not in index:
            strong(w); low[v] = min(low[v], low[w])
        elif w in on:
            low[v] = min(low[v], index[w])
    if low[v] == index[v]:
        c = []
        while True:
            w = stack.pop(); on.discard(w); c.append(w)
            if w == v: break
        sccs.append(c)
for v in files:
    if v not in index: strong(v)
big = max(sccs, key=len)

folder = lambda f: os.path.relpath(os.path.dirname(f), root).split(os.sep)[0]
def layer(f):
    rel = os.path.relpath(f, root)
    return rel.split(os.sep)[0] if os.sep in rel else "."
fg = defaultdict(set)
for f, ds in graph.items():
    for g in ds:
        a, b = layer(f), layer(g)
        if a != b: fg[a].add(b)
both = sorted({tuple(sorted((a, b))) for a in fg for b in fg[a] if a in fg.get(b, ())})
print(f"files {len(files)}")
print(f"public static settable Func/Action hooks {hooks}")
print(f"public static events {events}")
print(f"static mutable fields (approx.) {sfields}")
print(f"largest file cycle {len(big)}")
print(f"top-folder pairs depending both ways {len(both)}: {both}")
seams = [f for f in files if re.search(r"static class \w*Seams\b|static class ModelServices\b", text[f])]
print(f"seam classes {len(seams)}")
