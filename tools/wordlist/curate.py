#!/usr/bin/env python3
"""Builds src/Brinzo/LeaderboardClient/badwords.txt from the CC0 source list.

The name filter masks every entry as a plain substring, so the choices here
lean on that: a word that sits inside ordinary words ("tit" in "title",
"cock" in "peacock") is kept only with a trailing blank, and generated
compound spam is left out.

usage: curate.py SOURCE OUT
"""
import re
import sys

# Roots of offensive words; a source entry is a candidate if it holds one.
ROOTS = """fuck fuk phuk fuq fck shit shyt cunt kunt bitch biatch bytch whore slut
nigg niga negro kike spic chink gook wetback coon jigaboo fag dyke lesbo tranny
trannie retard cock dick penis prick pussy puss vagina twat clit tit boob breast
anal anus arse ass butt bum piss cum jizz semen sperm porn orgasm masturb wank
jerkoff circlejerk dildo vibrator rape molest pedo incest bastard damn crap turd
fart douche skank slag hooker pimp gangbang fingerbang blowjob bollock bollok
ballsack ballbust ballbreak scrot testic nutsack nuts erection naked nude nipple
striptease stripclub fetish bondage bdsm nazi hitler klan kkk wog paki raghead
towelhead beaner gringo honky redneck queer homo gay shemale sissy moron idiot
cretin sex""".split()

# Generated compounds of the source ("imagingoftheboobs") and other noise.
JUNK = re.compile(r"absence|accessory|additional|imag|shrink|shrunk|stimulat|"
                  r"pump|lickingof|suckingof|multiple|inflam|supernumerary|"
                  r"runandrape|howto|tomurder|omgwtf|rofl|rotfl|abbreviation|"
                  # a stray "n" glued to the end of a word
                  r"(ed|ing|ngs?|s|y|[bz]|tt|x|e)n$|blowholen")

# Ordinary words that happen to hold a root.
INNOCENT = re.compile(r"arsen|coarse|hoarse|parse|sparse|hears|marse|sarsen|"
    r"tarse|catharses|charset|cagarse|empalmarse|masturbarsi|^bass|^dass|massa$|"
    r"assassin|assault|^asse[ds]?$|^assing$|assedout|"
    r"cocka[dilmrty]|cockpit|cocktail|cockroach|cockle|cockney|cockerel|cockscomb|"
    r"cocksure|cockchafer|cockcr|cockspur|cockswain|cockboat|cockhorse|cockloft|"
    r"cockshy|cocksfoot|cockeye|cockaigne|cockayne|cockbill|cocki|cockish|cocky|"
    r"^cock(ed|er|ers|ing|s)?$|.+cocks?$|cockup|cocoon|raccoon|racoon|tycoon|"
    r"laocoon|puccoon|barracoon|cooncan|coonhound|coondog|coontie|coonskin|"
    r"^coons?$|acumen|acumin|accumbent|cumul|caecum|cecum|capsicum|caroticum|"
    r"canonicum|cumquat|^cumm?(in|ings|ing|er|s)?$|bescumber|scum|clitic|clitell|"
    r"cyclit|clite|clitus|clitism|clition|clitia|clitorid|aspermat|aspermia|"
    r"perisperm|oligosperm|polysperm|spermat|spermi|spermo|spermine|spermidine|"
    r"spermism|spermist|spermous|sexolog|sextupl|sextogo|sexual|intersex|unsex|"
    r"sexless|sexing|autosex|gaypride|gaygirl|rugay|vaginal.|.vaginal|evaginat|"
    r"invaginat|envaginat|.scrotal|testicular|nipissing|inspissat|spissitude|"
    r"pissarro|pissoir|niggard|niggl|snigger|prickl|pricket|pinprick|pricked|"
    r"pricking|crape|crapaud|crapul|crappie|crapshoot|^craps?$|scrap|damnation|"
    r"shittah|shittim|peshitta|cushitic|yamashita|brushite|lesbos|marseill|"
    r"middlesbor|scunthorpe|larsen|titi|tities|tity$|nittit|wtityb|titbit|"
    r"^hells?$|^homo(se|ey|erotic)?$|tuckahoe|^hore|^anal(ity)?$|preanal|"
    r"lovecanal|^anus$|^arse[ds]?$|^ass$|^butt(er|ers|erz|erface|n|sn|ocked)?$|"
    r"saeemabutt|seymourbutts|^bum(mer|ming)?$|^dick(s|ered)?$|^tits?$|^farts?$|"
    r"^farted$|^turds?$|^pakis?$|^pimp(l|lmao)?$|popimp|wpimp|^prick$|^rapes?$|"
    r"^raped$|^raper$|^spick?s?$|spicse|^sexy?$|^sex[cenoi]$|^sexed$|^cums$|"
    r"^sissy$|pussycats|pussyfoot|octopuss|^nude(r|st|ness)?$|^naked(n)?$|"
    r"barenaked|homose|antiporn|^fetish(es|ism|ists)$|^hitler(ism|ist)$|"
    r"^negro(ph|id)|wogge|wogse|^chinke$|^gringos?$|meth|pakie|pedobear|"
    r"^pissy$|^pisse$|vibratorsn|^nuts$|^gayz$|blesbok|^carse$|farse|katharses|"
    r"peacock|chonky|circumcis|spermaceti|prick(y|ier|iest)$|craping|damning|"
    r"cockfight|cockness|spatchcock|nutbutter|^phuk$")

# Offensive words of the source that hold none of the roots.
EXTRA = """wop dago sambo darkie darky coolie chinaman zipperhead slopehead halfbreed
injun redskin squaw polack hymie kyke greaser cameljockey boong pickaninny
piccaninny mulatto spastic spaz poofter pooftah shirtlifter fudgepacker
carpetmuncher muffdiver rugmuncher lezzie lezza handjob rimjob felch fellatio
cunnilingus anilingus bukkake creampie schlong knobhead bellend tosser pillock
bugger buggery shagger paedo smegma boner queef clunge punani poontang jism
splooge jackoff harlot trollop floozy hussy bimbo mofo milf hentai smut cuckold
nympho sodomite sodomy bestiality zoophilia necrophilia ladyboy kafir kaffir
wigger wigga niglet nignog jiggaboo spearchucker tarbaby junglebunny
porchmonkey mooncricket honkey whitey gypo gippo pikey""".split()

# Entries in other forms than plain runs of letters.
DIGITS = "brea5t b1tch sh1t c0ck n1gger p0rn w4nker".split()
APOS = ("children's bitch's cunt's dick's hooker's nigger's orgasm's "
        "pedophile's").split()
HYPHEN = ("doo-doo ass-hole butt-plug camel-jockey cock-sucker jungle-bunny "
          "mother-fucker nig-nog porch-monkey sand-nigger").split()
# Short words that sit inside ordinary ones: matched only before a blank.
BLANK = [w + " " for w in """anal anus arse ass bum butt cock cocks coon coons
crap cum dick dicks fart farted farts hell homo jap paki pimp prick rape rapist
sex spic tit tits turd""".split()]
# Later additions, kept after the sorted body; "fuck" is repeated there, so
# it is the one entry that occurs twice.
TAIL = ["africa", "bible", "god", "children's", "fuck"]
DUPLICATE = "fuck"

PLAIN_TOTAL = 1288


def main(source, out):
    src = open(source, encoding="utf-8").read().split("\n")
    plain = re.compile(r"[a-z]{2,19}")
    pool = {w for w in src if plain.fullmatch(w) and any(r in w for r in ROOTS)
            and not JUNK.search(w) and not INNOCENT.search(w)}
    pool |= set(EXTRA) | {"ho", DUPLICATE}
    pool -= {w.strip() for w in BLANK} | set(TAIL) - {DUPLICATE}
    need = PLAIN_TOTAL - sum(1 for w in TAIL if plain.fullmatch(w))
    if len(pool) < need:
        sys.exit(f"only {len(pool)} plain candidates, need {need}")
    # Trim the pool to size by dropping the longest entries that hold another
    # entry: under substring matching the shorter one already masks them.
    cover = pool - {"ho"}
    redundant = {w for w in pool if any(c != w and c in w for c in cover)}
    order = sorted(pool - {DUPLICATE}, key=lambda w: (w in redundant, len(w), w))
    keep = set(order[:need - 1]) | {DUPLICATE}
    body = keep | set(DIGITS) | set(APOS) | set(HYPHEN) | set(BLANK)
    body = sorted(body - (set(TAIL) - {DUPLICATE}))
    entries = body + TAIL
    with open(out, "w", encoding="ascii", newline="\n") as f:
        f.write("".join(w + "\n" for w in entries))
    print(f"{len(entries)} entries from a pool of {len(pool)} plain words")


if __name__ == "__main__":
    main(*sys.argv[1:3])
