#!/usr/bin/env python3
"""Moves top-level types of a C# file (file-scoped namespace) into files of their own.

  split-types.py FILE --list                        the file's top-level types with their line counts
  split-types.py FILE New.cs=TypeA,TypeB ... [--rest Name.cs]

Each New.cs (next to FILE) gets FILE's usings and namespace and the named types, with their doc comments and
attributes; what is left stays in FILE, which --rest renames first with `git mv` (history follows the largest
part). Types are found by their declaration at column 0, so the file must be formatted as usual.
"""
import re, subprocess, sys, os

DECL = re.compile(r'^(?:public |internal |file |protected |private )?(?:static |sealed |abstract |partial |readonly |ref |unsafe |new )*'
                  r'(class|struct|enum|interface|record(?: struct| class)?|delegate)\s+(?:[\w<>\[\]?,. ]+?\s+)??(\w+)\s*(?:<[^>]*>)?\s*(?:[(:{;]|where\b|$)')

def code_braces(line):
    s = re.sub(r'@"(?:[^"]|"")*"', '""', line)
    s = re.sub(r'"(?:\\.|[^"\\])*"', '""', s)
    s = re.sub(r"'(?:\\.|[^'\\])'", "''", s)
    s = s.split('//', 1)[0]
    return s.count('{') - s.count('}')

def parse(path):
    lines = open(path, encoding='utf-8').read().split('\n')
    ns = next(i for i, l in enumerate(lines) if re.match(r'^namespace [\w.]+;', l))
    head_end = ns + 1
    # Alias usings may follow the namespace line; they belong to the header too.
    k = head_end
    while k < len(lines) and (lines[k].startswith('using ') or not lines[k].strip()):
        if lines[k].startswith('using '): head_end = k + 1
        k += 1
    items, i, pending = [], head_end, None
    while i < len(lines):
        l = lines[i]
        if pending is None and l.strip() and not l.startswith((' ', '\t', '}')):
            pending = i
        if pending is not None:
            m = DECL.match(l)
            if m:
                depth, opened, j = 0, False, i
                while True:
                    d = code_braces(lines[j])
                    if '{' in lines[j].split('//', 1)[0]: opened = True
                    depth += d
                    stripped = lines[j].split('//', 1)[0].rstrip()
                    if depth == 0 and (opened or stripped.endswith(';')):
                        break
                    j += 1
                items.append((m.group(2), pending, j))
                pending, i = None, j + 1
                continue
            if l.strip() == '' :
                pending = None
        i += 1
    return lines, head_end, items

def main():
    path = sys.argv[1]
    lines, head_end, items = parse(path)
    if '--list' in sys.argv:
        for name, a, b in items: print(f'{b - a + 1:5} {name}')
        return
    outs, rest = [], None
    args = sys.argv[2:]
    k = 0
    while k < len(args):
        if args[k] == '--rest': rest = args[k + 1]; k += 2; continue
        f, names = args[k].split('='); outs.append((f, names.split(','))); k += 1
    byname = {}
    for it in items: byname.setdefault(it[0], []).append(it)
    taken = set()
    # Text between items that is no item (a comment standing alone) would be lost: stop before writing anything.
    covered = set()
    for it in items: covered.update(range(it[1], it[2] + 1))
    loose = [lines[i] for i in range(head_end, len(lines)) if i not in covered and lines[i].strip()]
    # A file's opening comment (before its first type) stays with what is left; any other loose text stops the split.
    first = items[0][1] if items else len(lines)
    opening = [lines[i] for i in range(head_end, first) if lines[i].strip()]
    loose = [l for l in loose if l not in opening]
    if loose or any(not l.startswith('//') for l in opening): sys.exit(f'{path}: lines outside any type, split by hand: {loose[:3]}')
    folder = os.path.dirname(path)
    header = '\n'.join(lines[:head_end]).rstrip('\n') + '\n'
    for f, names in outs:
        chunks = []
        for n in names:
            if n not in byname: sys.exit(f'{path}: no top-level type {n}')
            for it in byname[n]:
                chunks.append('\n'.join(lines[it[1]:it[2] + 1])); taken.add(it)
        target = os.path.join(folder, f)
        if os.path.exists(target):
            # Another part of a partial type: join the file that has it, with the usings the moved part needs.
            have = open(target, encoding='utf-8').read().rstrip('\n').split('\n')
            usings = [l for l in lines[:head_end] if l.startswith('using ') and l not in have]
            at = max([i for i, l in enumerate(have) if l.startswith('using ')], default=-1) + 1
            have[at:at] = usings
            open(target, 'w', encoding='utf-8').write('\n'.join(have) + '\n\n' + '\n\n'.join(chunks) + '\n')
            continue
        open(target, 'w', encoding='utf-8').write(header + '\n' + '\n\n'.join(chunks) + '\n')
    # What stays: the header and every untaken item, in order, blank line between.
    keep = [it for it in items if it not in taken]
    body = '\n\n'.join('\n'.join(lines[it[1]:it[2] + 1]) for it in keep)
    if opening: body = '\n'.join(opening) + '\n\n' + body
    if rest:
        newpath = os.path.join(folder, rest)
        subprocess.check_call(['git', 'mv', path, newpath]); path = newpath
    open(path, 'w', encoding='utf-8').write(header + '\n' + body + '\n')

main()
