#!/usr/bin/env python3
"""Gives each file of the game project the namespace of its folder, and every C# file the game usings it needs.

  game-namespaces.py            rewrite the files (run from the repository top)
  game-namespaces.py --check    list what would change, change nothing

Run it again after moving a game file to another folder: the moved file takes its new namespace, and every file
that names one of its types gets the using. Only file heads change (the namespace line and the game usings),
plus names written out in full (GGame.X.Type), which take the type's namespace. A game using a file has stays
while its namespace exists; whether it is still used is the compiler's to say (IDE0005), not this script's.
Types are found by name, so a file using a type that has the name of one of its own members may need the
using by hand.

The folder map is FOLDERS below. The framework folder is the root namespace GGame; a file declaring another
root namespace (GameTable) keeps it. A folder's namespace never takes the name of a type (`Ads`, `Level`): C#
would find the namespace before the type in every file under GGame.
"""
import os, re, sys

GAME = 'src/ParkDrive.Game'
FOLDERS = {
    'framework': 'GGame',
    'ads': 'GGame.Advertising',
    'analytics': 'GGame.Analytics',
    'audio': 'GGame.Audio',
    'editor': 'GGame.Editor',
    'game': 'GGame.Play',
    'level': 'GGame.Levels',
    'levelgen': 'GGame.LevelGen',
    'replay': 'GGame.Replay',
    'scenes': 'GGame.Scenes',
    'shop': 'GGame.Shop',
    'ui': 'GGame.UI',
    'ui/kit': 'GGame.UI.Kit',
    'vehicle': 'GGame.Vehicle',
}
# Where game names may be used: the game, and what stands on it.
USERS = ['src/ParkDrive.Game', 'src/ParkDrive.Desktop', 'tests/ParkDrive.Game.Tests', 'tests/ParkDrive.Desktop.Tests', 'bench']

DECL = re.compile(r'^(?:public |internal |file |protected |private )?(?:static |sealed |abstract |partial |readonly |ref |unsafe |new )*'
                  r'(?:class|struct|enum|interface|record(?: struct| class)?|delegate)\s+(?:[\w<>\[\]?,. ]+?\s+)??(\w+)\s*(?:<[^>]*>)?\s*(?:[(:{;]|where\b|$)', re.M)
NS_LINE = re.compile(r'^namespace ([\w.]+);[ \t]*$', re.M)
GAME_USING = re.compile(r'^using (GGame(?:\.\w+)*);[ \t]*\n', re.M)
QUALIFIED = re.compile(r'(?<![\w.])GGame(?:\.[A-Z]\w*)+')
EXTENSION = re.compile(r'^\s*(?:public|internal) static [^=;(]*?\b(\w+)(?:<[^>]*>)?\(this ', re.M)


def sources(top):
    for root, dirs, files in os.walk(top):
        dirs[:] = [d for d in dirs if d not in ('bin', 'obj')]
        for f in files:
            if f.endswith('.cs'): yield os.path.join(root, f)


def folder_namespace(path):
    rel = os.path.relpath(os.path.dirname(path), GAME).replace(os.sep, '/')
    best = max((k for k in FOLDERS if rel == k or rel.startswith(k + '/')), key=len, default=None)
    if best is None: sys.exit(f'{path}: folder {rel} has no namespace in FOLDERS')
    return FOLDERS[best]


def code_only(text):
    """The text without comments and string literals, so a name in prose or in a message is no use of a type."""
    text = re.sub(r'//[^\n]*|/\*.*?\*/', ' ', text, flags=re.S)
    text = re.sub(r'@"(?:[^"]|"")*"', '""', text)
    return re.sub(r'\$?"(?:[^"\\\n]|\\.)*"', '""', text)


def head_end(text):
    """Where the file's head ends: the namespace line, or the first line that is no using, comment or blank."""
    m = NS_LINE.search(text)
    return m.start() if m else 0


def main():
    check = '--check' in sys.argv
    # Every game file's namespace: its folder's, unless it declares a root of its own.
    namespace_of_file = {}
    for path in sources(GAME):
        m = NS_LINE.search(open(path, encoding='utf-8').read())
        declared = m.group(1) if m else None
        namespace_of_file[path] = folder_namespace(path) if declared is None or declared.split('.')[0] == 'GGame' else declared
    type_ns = {}
    for path, ns in namespace_of_file.items():
        for m in DECL.finditer(open(path, encoding='utf-8').read()):
            if type_ns.setdefault(m.group(1), ns) != ns: sys.exit(f'{m.group(1)} is declared in {type_ns[m.group(1)]} and {ns}')
    extension_ns = {}
    for path, ns in namespace_of_file.items():
        for m in EXTENSION.finditer(open(path, encoding='utf-8').read()):
            extension_ns.setdefault(m.group(1), set()).add(ns)
    clash = [n for n in type_ns if any(ns.split('.')[-1] == n for ns in FOLDERS.values())]
    if clash: sys.exit(f'a folder namespace has the name of a type: {clash}')

    changed = []
    for top in USERS:
        for path in sources(top):
            text = open(path, encoding='utf-8').read()
            new = rewrite(path, text, namespace_of_file.get(path), type_ns, extension_ns)
            if new != text:
                changed.append(path)
                if not check: open(path, 'w', encoding='utf-8').write(new)
    for p in changed: print(('would change ' if check else 'changed ') + p)


# Words after which a name is a type, not a declared name (`new Level(`, `is Gear`, `static Ads Instance`).
KEYWORDS = set("""abstract as async await case const explicit extern implicit in internal is new out override params
    private protected public readonly ref required return sealed static stackalloc throw typeof unsafe using virtual
    volatile when where yield""".split())
NAME = re.compile(r'(?<![\w.])([A-Z]\w*)\b')


def type_uses(code):
    """The capitalised names that may be types. A name in a type's place (`Gear Gear`, `Gear? g`, `new Level(`,
    `typeof(Ads)`, `List<Level>`) always counts. Otherwise not a name after a dot (a member), a name assigned or
    labelled (`Gear = w.Gear`, `Level: 3`), a type the file declares itself (it hides any other of that name), nor
    a name the file declares as a member, parameter or local (`Text LevelText;`, `int Level)`), whose other uses
    are most likely that member."""
    types = set(re.findall(r'\b(?:class|struct|interface|enum|record)\s+(\w+)', code))
    own, sure, maybe = set(types), [], []
    for m in NAME.finditer(code):
        name, before, after = m.group(1), code[max(0, m.start() - 80):m.start()], code[m.end():m.end() + 40]
        if re.match(r'(?:\?|\[\])?\s+(?!(?:is|as|and|or|not|when|in|switch|with|into|on|equals|by)\b)[A-Za-z_]', after) \
                or re.match(r'\s*<', after) or re.search(r'(?:\bnew|\bis|\bas|typeof\(|<)\s*$', before):
            sure.append(name)
            continue
        if re.search(r'[\w>\]?]\s+$', before) and re.match(r'\s*(?:[;={,)(]|=>)', after):
            word = re.search(r'(\w+)\s+$', before)
            if not (word and word.group(1) in KEYWORDS):
                own.add(name)
                continue
        if re.match(r'\s*(?:=(?![=>])|:(?!:))', after): continue
        maybe.append(name)
    return [n for n in sure if n not in types] + [n for n in maybe if n not in own]


def qualified(m, type_ns):
    # GGame.Old.Type.Member: the part from the first type on keeps, what stands before it becomes the type's namespace.
    parts = m.group(0).split('.')[1:]
    for i, part in enumerate(parts):
        if part in type_ns: return '.'.join([type_ns[part]] + parts[i:])
    return m.group(0)


def rewrite(path, text, own_ns, type_ns, extension_ns):
    if own_ns is not None:
        text = NS_LINE.sub(f'namespace {own_ns};', text, count=1)
    declared = NS_LINE.search(text)
    file_ns = declared.group(1) if declared else ''
    # Names written out in full and static usings take the type's namespace.
    text = QUALIFIED.sub(lambda m: qualified(m, type_ns), text)
    body_start = head_end(text)
    head, body = text[:body_start], text[body_start:]
    existing = set(GAME_USING.findall(head))
    had_game_using = bool(existing)
    # The game types the file names (not as a member after a dot), found outside comments and strings.
    code = code_only(body)
    names = set(type_uses(code))
    needed = {type_ns[n] for n in names if n in type_ns}
    needed |= {type_ns[n + 'Attribute'] for n in names if n + 'Attribute' in type_ns}
    # Extension methods are named after a dot, without their class.
    for called in set(re.findall(r'\.(\w+)\s*[(<]', code)):
        needed |= extension_ns.get(called, set())
    # A using the file has stays while its namespace exists (the compiler, not this script, says it is unused).
    needed |= existing & set(type_ns.values())
    # A namespace that encloses the file's own is searched without a using.
    needed = {ns for ns in needed if not (file_ns == ns or file_ns.startswith(ns + '.'))}
    if re.search(r'^using GameTable;', head, re.M): needed.discard('GameTable')
    # Outside the game only a file that used the game before gets its usings (others write names in full, or
    # mean a type of the same name from elsewhere).
    if own_ns is None and not had_game_using: needed = set()
    if not needed and not had_game_using:
        return head + body
    # Game usings that stay keep their place; those that go are dropped; new ones follow the last game using
    # (or the last using, or open the file).
    lines = [l for l in head.split('\n') if not ((m := GAME_USING.match(l + '\n')) and m.group(1) not in needed)]
    have = {GAME_USING.match(l + '\n').group(1) for l in lines if GAME_USING.match(l + '\n')}
    block = [f'using {ns};' for ns in sorted(needed - have)]
    if not block: return '\n'.join(lines) + body
    game = [i for i, l in enumerate(lines) if GAME_USING.match(l + '\n')]
    usings = game or [i for i, l in enumerate(lines) if l.startswith('using ')]
    if usings:
        at = usings[-1] + 1
        lines[at:at] = block
    else:
        while lines and lines[0] == '': del lines[0]
        lines[0:0] = block + ['']
    return '\n'.join(lines) + body

main()
