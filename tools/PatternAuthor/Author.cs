namespace PatternAuthor;

/// <summary>The kinds of entry an open slot is filled with; family totals are exact per kind.</summary>
public enum Kind { Plain, Star, OctaveAt1, OctaveAt2, OctaveAt3, Raised }

/// <summary>
/// Authors the lists of one family: every exact figure is met by construction (slots with a fixed first
/// token, link token and kind), and a seeded annealing over the open slots aims at the step statistics.
/// </summary>
public sealed class Author
{
    private readonly FamilyFigures _family;
    private readonly Random _random;
    private readonly Dictionary<(int First, int Link, Kind Kind, string Raised), List<Pattern>> _pools = new();

    // Lists of the families authored before this one, by family and cadence pair ("11").
    private readonly IReadOnlyDictionary<string, Dictionary<string, List<string>>> _earlier;

    public Author(FamilyFigures family, int seed, IReadOnlyDictionary<string, Dictionary<string, List<string>>> earlier)
    {
        _family = family;
        _random = new Random(seed);
        _earlier = earlier;
    }

    private sealed class Slot
    {
        public required int First;
        public required int Link;
        public required Kind Kind;
        public string RaisedToken = "";
        public Pattern? Chosen;
        public bool Fixed;
        public int Index = -1;
        public int Before = int.MaxValue;
    }

    private sealed class ListWork
    {
        public required ListFigures Figures;
        public List<Slot> Slots = new();
        public HashSet<string> Used = new(StringComparer.Ordinal);
    }

    public Dictionary<string, List<string>> Run(int iterations)
    {
        var work = _family.Lists.Select(l => new ListWork { Figures = l }).ToList();
        foreach (var w in work) AddFixedSlots(w);
        AllocateKinds(work);
        foreach (var w in work) FillOpenSlots(w);
        Anneal(work, iterations);
        var result = new Dictionary<string, List<string>>();
        foreach (var w in work) result[w.Figures.Name] = Order(w);
        return result;
    }

    // ---- fixed entries ----

    private void AddFixedSlots(ListWork w)
    {
        var f = w.Figures;
        foreach (var (index, text) in f.At) AddFixed(w, text, index);
        foreach (string text in f.With) AddFixed(w, text, -1);
        foreach (var (before, text) in f.Before)
        {
            var slot = AddFixed(w, text, -1);
            slot.Before = before;
        }
    }

    private Slot AddFixed(ListWork w, string text, int index)
    {
        var p = new Pattern(text);
        var slot = new Slot { First = p.First.Digit, Link = p.Link.Digit, Kind = KindOf(p), Chosen = p, Fixed = true, Index = index };
        if (p.AccidentalCount > 0) slot.RaisedToken = p.Tokens.First(t => t.Accidental != 0).ToString();
        w.Slots.Add(slot);
        w.Used.Add(text);
        return slot;
    }

    private static Kind KindOf(Pattern p)
    {
        if (p.AccidentalCount > 0) return Kind.Raised;
        if (p.Star) return Kind.Star;
        if (p.OctaveSteps.Length > 0) return (Kind)((int)Kind.OctaveAt1 + p.OctaveSteps[0] - 1);
        return Kind.Plain;
    }

    private static bool Holds(Pattern p, Kind kind) => kind == Kind.Star ? p.Star : p.OctaveSteps.Contains((int)kind - (int)Kind.OctaveAt1 + 1);

    // ---- how many open slots of each kind, per list ----

    private void AllocateKinds(List<ListWork> work)
    {
        // Raised slots come from each list's own figures.
        var raisedOpen = new Dictionary<ListWork, List<string>>();
        foreach (var w in work)
        {
            var open = new List<string>();
            foreach (var (token, count) in w.Figures.Raised)
            {
                int fixedCount = w.Slots.Count(s => s.RaisedToken == token);
                int left = count - fixedCount;
                if (left < 0) throw new InvalidOperationException($"{w.Figures.Name}: more fixed {token} than allowed");
                if (left > 0 && !_family.Forms.ContainsKey(token)) throw new InvalidOperationException($"{w.Figures.Name}: no form to author {token}");
                open.AddRange(Enumerable.Repeat(token, left));
            }
            int fixedRaised = w.Slots.Count(s => s.RaisedToken != "");
            if (fixedRaised > w.Figures.Raised.Values.Sum()) throw new InvalidOperationException($"{w.Figures.Name}: raised tokens beyond its figures");
            raisedOpen[w] = open;
        }

        // Family totals of stars and octaves, less what the fixed entries hold, spread by open room.
        var totals = new Dictionary<Kind, int> { [Kind.Star] = _family.Star };
        foreach (var (step, count) in _family.Octaves) totals[(Kind)((int)Kind.OctaveAt1 + step - 1)] = count;
        var room = work.ToDictionary(w => w, w => w.Figures.Count - w.Slots.Count - raisedOpen[w].Count);
        var kindsPerList = work.ToDictionary(w => w, _ => new List<Kind>());
        foreach (var (kind, total) in totals)
        {
            int left = total - work.Sum(w => w.Slots.Count(s => Holds(s.Chosen!, kind)));
            if (left < 0) throw new InvalidOperationException($"{_family.Name}: fixed entries exceed the {kind} total");
            var share = Spread(left, work.Select(w => (double)room[w]).ToArray());
            for (int i = 0; i < work.Count; i++) kindsPerList[work[i]].AddRange(Enumerable.Repeat(kind, share[i]));
        }
        foreach (var w in work)
        {
            int open = room[w];
            var kinds = kindsPerList[w];
            if (kinds.Count > open) throw new InvalidOperationException($"{w.Figures.Name}: no room for its stars and octaves");
            kinds.AddRange(Enumerable.Repeat(Kind.Plain, open - kinds.Count));
            PlaceOpenSlots(w, kinds, raisedOpen[w]);
        }
    }

    /// <summary>Largest-remainder split of a total by weights.</summary>
    private static int[] Spread(int total, double[] weights)
    {
        double sum = weights.Sum();
        var exact = weights.Select(x => sum == 0 ? 0 : total * x / sum).ToArray();
        var whole = exact.Select(x => (int)Math.Floor(x)).ToArray();
        int left = total - whole.Sum();
        foreach (int i in Enumerable.Range(0, weights.Length).OrderByDescending(i => exact[i] - whole[i]).ThenBy(i => i).Take(left))
            whole[i]++;
        return whole;
    }

    /// <summary>Gives every open slot a first token, a link token and a kind, meeting the block and link counts.</summary>
    private void PlaceOpenSlots(ListWork w, List<Kind> kinds, List<string> raised)
    {
        var f = w.Figures;
        var rowLeft = f.Blocks.ToDictionary(b => b.Digit, b => b.Size - w.Slots.Count(s => s.First == b.Digit));
        var colLeft = f.Links.ToDictionary(l => l.Key, l => l.Value - w.Slots.Count(s => s.Link == l.Key));
        if (rowLeft.Values.Any(v => v < 0) || colLeft.Values.Any(v => v < 0))
            throw new InvalidOperationException($"{f.Name}: fixed entries exceed a block or a link count");
        if (rowLeft.Values.Sum() != colLeft.Values.Sum())
            throw new InvalidOperationException($"{f.Name}: blocks and links disagree");

        // Open cells (first, link), spread like the link counts in every block.
        var cells = new List<(int First, int Link)>();
        var rows = f.Blocks.Select(b => b.Digit).ToList();
        var cols = f.Links.Keys.OrderBy(k => k).ToList();
        for (int r = 0; r < rows.Count; r++)
        {
            int need = rowLeft[rows[r]];
            int[] take;
            if (r == rows.Count - 1) take = cols.Select(c => colLeft[c]).ToArray();
            else
            {
                take = Spread(need, cols.Select(c => (double)colLeft[c]).ToArray());
                // Never more than a link has left: move the excess to links with room.
                for (int c = 0; c < cols.Count; c++)
                {
                    while (take[c] > colLeft[cols[c]])
                    {
                        take[c]--;
                        int to = Enumerable.Range(0, cols.Count).First(d => take[d] < colLeft[cols[d]]);
                        take[to]++;
                    }
                }
            }
            for (int c = 0; c < cols.Count; c++)
            {
                colLeft[cols[c]] -= take[c];
                cells.AddRange(Enumerable.Repeat((rows[r], cols[c]), take[c]));
            }
        }
        Shuffle(cells);

        // Blocks that open without a repeated note hold none.
        var noStar = f.Blocks.Where(b => f.At.Any(a => a.Index == BlockStart(f, b.Digit) && !new Pattern(a.Text).Star)).Select(b => b.Digit).ToHashSet();

        var slots = cells.Select(c => new Slot { First = c.First, Link = c.Link, Kind = Kind.Plain }).ToList();
        foreach (string token in raised)
        {
            var slot = slots.FirstOrDefault(s => s.Kind == Kind.Plain && s.RaisedToken == "" && Pool(s.First, s.Link, Kind.Raised, token).Count > 0)
                ?? throw new InvalidOperationException($"{f.Name}: nowhere to author a {token}");
            slot.Kind = Kind.Raised;
            slot.RaisedToken = token;
        }
        foreach (Kind kind in kinds.Where(k => k != Kind.Plain))
        {
            var slot = slots.FirstOrDefault(s => s.Kind == Kind.Plain && s.RaisedToken == "" && !(kind == Kind.Star && noStar.Contains(s.First)) && Pool(s.First, s.Link, kind, "").Count > 0)
                ?? throw new InvalidOperationException($"{f.Name}: nowhere to author a {kind} entry");
            slot.Kind = kind;
        }
        w.Slots.AddRange(slots);
    }

    private static int BlockStart(ListFigures f, int digit)
    {
        int start = 0;
        foreach (var (d, size) in f.Blocks)
        {
            if (d == digit) return start;
            start += size;
        }
        throw new InvalidOperationException($"{f.Name}: no block {digit}");
    }

    private void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    // ---- candidate pools ----

    private List<Pattern> Pool(int first, int link, Kind kind, string raised)
    {
        var key = (first, link, kind, raised);
        if (_pools.TryGetValue(key, out var pool)) return pool;
        pool = Enumerate(first, link).Where(p => KindOf(p) == kind && (kind != Kind.Raised || p.Tokens.Any(t => t.ToString() == raised))).ToList();
        _pools[key] = pool;
        return pool;
    }

    private readonly Dictionary<(int, int, Kind, string), Dictionary<string, Pattern>> _poolsByText = new();

    private Dictionary<string, Pattern> PoolByText(int first, int link, Kind kind, string raised)
    {
        var key = (first, link, kind, raised);
        if (!_poolsByText.TryGetValue(key, out var byText))
            _poolsByText[key] = byText = Pool(first, link, kind, raised).ToDictionary(p => p.Text, StringComparer.Ordinal);
        return byText;
    }

    private readonly Dictionary<(int, int), List<Pattern>> _all = new();

    /// <summary>Every string of the family's token count from first to link that the token rules allow.</summary>
    private List<Pattern> Enumerate(int first, int link)
    {
        if (_all.TryGetValue((first, link), out var found)) return found;
        var result = new List<Pattern>();
        int inner = _family.Tokens - 2;
        var innerTokens = Enumerable.Range(1, 7).Select(d => new Token(d, 0)).ToList();
        foreach (string form in _family.Forms.Values)
            innerTokens.Add(new Pattern(form).Tokens[1]);

        var tokens = new Token[_family.Tokens];
        var signs = new char[_family.Tokens];
        tokens[0] = new Token(first, 0);
        tokens[^1] = new Token(link, 0);

        void Inner(int k)
        {
            if (k > inner) { Signs(1); return; }
            foreach (var t in innerTokens)
            {
                tokens[k] = t;
                Inner(k + 1);
            }
        }
        void Signs(int k)
        {
            if (k == _family.Tokens)
            {
                var text = new System.Text.StringBuilder(tokens[0].ToString());
                for (int i = 1; i < tokens.Length; i++) text.Append(signs[i]).Append(tokens[i]);
                var p = new Pattern(text.ToString());
                if (Allowed(p)) result.Add(p);
                return;
            }
            foreach (char s in k == 1 ? "*+-" : "+-")
            {
                if (s == '*' && tokens[1] != tokens[0]) continue;
                signs[k] = s;
                Signs(k + 1);
            }
        }
        Inner(1);
        _all[(first, link)] = result;
        return result;
    }

    private bool Allowed(Pattern p)
    {
        // Only the named widest entries, which are fixed, reach the family's span.
        if (p.Span >= _family.Span) return false;
        if (p.AccidentalCount > 1) return false;
        if (p.OctaveSteps.Length > 1) return false;
        if (p.OctaveSteps.Length == 1 && (p.Star || !_family.Octaves.ContainsKey(p.OctaveSteps[0]))) return false;
        // A move between two members of one digit is only the octave of equal tokens.
        for (int k = 1; k < p.Tokens.Length; k++)
            if (p.Classes[k - 1] == StepClass.Chromatic) return false;
        if (p.AccidentalCount == 1)
        {
            int a = Array.FindIndex(p.Tokens, t => t.Accidental != 0);
            if (p.Star) return false;
            string shape = $"{p.Tokens[a - 1]}{p.Signs[a]}{p.Tokens[a]}{p.Signs[a + 1]}{p.Tokens[a + 1]}";
            if (!_family.Forms.TryGetValue(p.Tokens[a].ToString(), out var form) || shape != form) return false;
            if (p.OctaveSteps.Length > 0) return false;
        }
        return true;
    }

    private void FillOpenSlots(ListWork w)
    {
        foreach (var slot in w.Slots.Where(s => !s.Fixed))
        {
            var pool = Pool(slot.First, slot.Link, slot.Kind, slot.RaisedToken);
            Pattern? pick = null;
            for (int tries = 0; tries < 200 && pick is null; tries++)
            {
                var p = pool[_random.Next(pool.Count)];
                if (!w.Used.Contains(p.Text)) pick = p;
            }
            pick ??= pool.FirstOrDefault(p => !w.Used.Contains(p.Text))
                ?? throw new InvalidOperationException($"{w.Figures.Name}: pool {slot.First}→{slot.Link} {slot.Kind} used up");
            slot.Chosen = pick;
            w.Used.Add(pick.Text);
        }
    }

    // ---- aiming at the statistics ----

    private sealed class Tally
    {
        public int[] Steps = new int[9];
        public int[] Last = new int[9];
        public int Plus;
        public long Rough;

        public void Add(Pattern p, int sign)
        {
            foreach (var c in p.Classes) Steps[(int)c] += sign;
            Last[(int)p.LastStep] += sign;
            Plus += sign * p.Plus;
            Rough += sign * p.Roughness;
        }
    }

    private static readonly string[] ClassNames = ["repeat", "second", "third", "fourth", "fifth", "sixth", "seventh", "octave", "chromatic"];

    private double Cost(Tally t)
    {
        double cost = 0;
        for (int c = 0; c < 9; c++)
        {
            cost += 20 * Math.Abs(t.Steps[c] - _family.Steps.GetValueOrDefault(ClassNames[c]));
            cost += 20 * Math.Abs(t.Last[c] - _family.Last.GetValueOrDefault(ClassNames[c]));
        }
        cost += 10 * Math.Abs(t.Plus - _family.Steps["plus"]);
        return cost + t.Rough;
    }

    /// <summary>How many different strings there are, and how many a list shares with the same pair of other families.</summary>
    private sealed class Sharing
    {
        public readonly Dictionary<string, int> Occurrences = new(StringComparer.Ordinal);
        /// <summary>Every string of the families authored before this one.</summary>
        public required HashSet<string> Before;
        public int Distinct;
        public int New;
        public int[] Shares = [];
        public int ShareAll;

        public void Count(string text, int sign)
        {
            int before = Occurrences.GetValueOrDefault(text);
            Occurrences[text] = before + sign;
            int change = before == 0 && sign > 0 ? 1 : before == 1 && sign < 0 ? -1 : 0;
            Distinct += change;
            if (!Before.Contains(text)) New += change;
        }
    }

    private List<string> EarlierList(string family, ListWork w) =>
        _earlier.TryGetValue(family, out var lists) && lists.TryGetValue(w.Figures.Name[^2..], out var list) ? list : new List<string>();

    private HashSet<string> Earlier(string family, ListWork w) => EarlierList(family, w).ToHashSet(StringComparer.Ordinal);

    private void Anneal(List<ListWork> work, int iterations)
    {
        var tally = new Tally();
        var before = _earlier.Values.SelectMany(lists => lists.Values).SelectMany(l => l).ToHashSet(StringComparer.Ordinal);
        var sharing = new Sharing { Shares = new int[_family.Shares.Count], Before = before };
        var shareSets = work.ToDictionary(w => w, w => _family.Shares.Select(f => Earlier(f.Family, w)).ToArray());
        var allSets = work.ToDictionary(w => w, w => _family.ShareAll is { } a
            ? Earlier(a.First, w).Where(Earlier(a.Second, w).Contains).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal));
        void Share(ListWork w, string text, int sign)
        {
            // Counted once per list: an open slot's string stands nowhere else in its list, and the repeats are fixed.
            for (int k = 0; k < sharing.Shares.Length; k++)
                if (shareSets[w][k].Contains(text)) sharing.Shares[k] += sign;
            if (allSets[w].Contains(text)) sharing.ShareAll += sign;
        }
        foreach (var w in work)
        {
            foreach (var s in w.Slots)
            {
                tally.Add(s.Chosen!, 1);
                sharing.Count(s.Chosen!.Text, 1);
            }
            foreach (string text in w.Slots.Select(s => s.Chosen!.Text).Distinct())
                Share(w, text, 1);
        }

        double Total() => Cost(tally) + SharingCost(sharing);
        var open = work.SelectMany(w => w.Slots.Where(s => !s.Fixed).Select(s => (w, s))).ToList();
        var groups = work.SelectMany(w => w.Slots.Select(s => (w, s))).GroupBy(x => (x.s.First, x.s.Link, x.s.Kind, x.s.RaisedToken))
            .ToDictionary(g => g.Key, g => g.ToList());
        var earlierFits = open.ToDictionary(x => x.s, x =>
        {
            var pool = PoolByText(x.s.First, x.s.Link, x.s.Kind, x.s.RaisedToken);
            // In list order, never a hash set's order: the run must not depend on string hashing.
            return _family.Shares.SelectMany(f => EarlierList(f.Family, x.w)).Distinct().Where(pool.ContainsKey).Select(t => pool[t]).ToList();
        });

        double cost = Total();
        for (int it = 0; it < iterations; it++)
        {
            double temperature = 40 * Math.Pow(0.002, (double)it / iterations);
            var (w, slot) = open[_random.Next(open.Count)];
            Pattern candidate;
            double pick = _random.NextDouble();
            if (pick < 0.2 && earlierFits[slot].Count > 0)
            {
                candidate = earlierFits[slot][_random.Next(earlierFits[slot].Count)];
            }
            else if (pick < 0.4)
            {
                var group = groups[(slot.First, slot.Link, slot.Kind, slot.RaisedToken)];
                candidate = group[_random.Next(group.Count)].s.Chosen!;
            }
            else
            {
                var pool = Pool(slot.First, slot.Link, slot.Kind, slot.RaisedToken);
                candidate = pool[_random.Next(pool.Count)];
            }
            if (w.Used.Contains(candidate.Text) || candidate.Span >= _family.Span) continue;
            var old = slot.Chosen!;
            Apply(w, slot, old, candidate);
            double next = Total();
            if (next <= cost || _random.NextDouble() < Math.Exp((cost - next) / temperature))
                cost = next;
            else
                Apply(w, slot, candidate, old);
        }

        // Close in on the exact figures. The annealing leaves a string or two of sharing or of new strings
        // off; a change of one string mostly moves a step count too, so changes are tried alone and in pairs
        // whose step counts cancel, and kept while they lower the cost.
        while (FigureCost() > 0 && Improve()) { }
        Report(tally, sharing);

        double FigureCost() => Cost(tally) - tally.Rough + SharingCost(sharing);

        bool Improve()
        {
            var moves = new List<(ListWork W, Slot Slot, Pattern To, string Key)>();
            var byKey = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            foreach (var (w, slot) in open)
            {
                foreach (var candidate in Pool(slot.First, slot.Link, slot.Kind, slot.RaisedToken))
                {
                    if (w.Used.Contains(candidate.Text)) continue;
                    string key = StepKey(candidate, slot.Chosen!, 1);
                    moves.Add((w, slot, candidate, key));
                    if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = new List<int>();
                    list.Add(moves.Count - 1);
                }
            }
            double sharingNow = SharingCost(sharing);
            foreach (var first in moves)
            {
                var firstOld = first.Slot.Chosen!;
                Apply(first.W, first.Slot, firstOld, first.To);
                double alone = Total();
                if (alone < cost - 1e-9)
                {
                    cost = alone;
                    return true;
                }
                // Only a change that helps the sharing figures is worth a partner that puts the steps back.
                if (SharingCost(sharing) < sharingNow && byKey.TryGetValue(Negate(first.Key), out var partners))
                {
                    foreach (int index in partners)
                    {
                        var second = moves[index];
                        if (second.Slot == first.Slot || second.W.Used.Contains(second.To.Text)) continue;
                        var secondOld = second.Slot.Chosen!;
                        Apply(second.W, second.Slot, secondOld, second.To);
                        double both = Total();
                        if (both < cost - 1e-9)
                        {
                            cost = both;
                            return true;
                        }
                        Apply(second.W, second.Slot, second.To, secondOld);
                    }
                }
                Apply(first.W, first.Slot, first.To, firstOld);
            }
            return false;
        }

        void Apply(ListWork w, Slot slot, Pattern from, Pattern to)
        {
            tally.Add(from, -1);
            tally.Add(to, 1);
            sharing.Count(from.Text, -1);
            sharing.Count(to.Text, 1);
            Share(w, from.Text, -1);
            slot.Chosen = to;
            Share(w, to.Text, 1);
            w.Used.Remove(from.Text);
            w.Used.Add(to.Text);
        }
    }

    /// <summary>How a change from one string to another moves the step counts, as a text; <paramref name="sign"/> -1 gives the opposite move.</summary>
    private static string StepKey(Pattern to, Pattern from, int sign)
    {
        var d = new int[19];
        foreach (var c in to.Classes) d[(int)c] += sign;
        foreach (var c in from.Classes) d[(int)c] -= sign;
        d[9 + (int)to.LastStep] += sign;
        d[9 + (int)from.LastStep] -= sign;
        d[18] = sign * (to.Plus - from.Plus);
        return string.Join(',', d);
    }

    private static string Negate(string key) => string.Join(',', key.Split(',').Select(v => (-int.Parse(v)).ToString()));

    private double SharingCost(Sharing s)
    {
        double cost = _family.Distinct > 0 ? 8 * Math.Abs(s.Distinct - _family.Distinct) : 0;
        if (_family.New >= 0) cost += 8 * Math.Abs(s.New - _family.New);
        for (int k = 0; k < s.Shares.Length; k++) cost += 8 * Math.Abs(s.Shares[k] - _family.Shares[k].Count);
        if (_family.ShareAll is { } all) cost += 8 * Math.Abs(s.ShareAll - all.Count);
        return cost;
    }

    private void Report(Tally t, Sharing s)
    {
        Console.WriteLine($"{_family.Name}: {s.Distinct} different strings (aimed {_family.Distinct}), {s.New} new" + (_family.New >= 0 ? $" (aimed {_family.New})" : "") + $", shared {string.Join(", ", s.Shares.Select((n, k) => $"{n} with {_family.Shares[k].Family} (aimed {_family.Shares[k].Count})"))}"
            + (_family.ShareAll is { } a ? $", {s.ShareAll} with both (aimed {a.Count})" : ""));
        Console.WriteLine($"{_family.Name}: steps (authored / aimed)");
        for (int c = 0; c < 9; c++)
            Console.WriteLine($"  {ClassNames[c],-9} {t.Steps[c],5} / {_family.Steps.GetValueOrDefault(ClassNames[c]),5}   last {t.Last[c],4} / {_family.Last.GetValueOrDefault(ClassNames[c]),4}");
        Console.WriteLine($"  plus      {t.Plus,5} / {_family.Steps["plus"],5}   roughness {t.Rough}");
    }

    // ---- order inside the list ----

    private static List<string> Order(ListWork w)
    {
        var f = w.Figures;
        var placed = new Slot?[f.Count];
        foreach (var s in w.Slots.Where(s => s.Index >= 0))
        {
            if (placed[s.Index] is not null) throw new InvalidOperationException($"{f.Name}: two entries at {s.Index}");
            placed[s.Index] = s;
        }
        int start = 0;
        foreach (var (digit, size) in f.Blocks)
        {
            var free = Enumerable.Range(start, size).Where(i => placed[i] is null).ToList();
            var loose = w.Slots.Where(s => s.Index < 0 && s.First == digit).ToList();
            if (loose.Count != free.Count) throw new InvalidOperationException($"{f.Name}: block {digit} has {loose.Count} entries for {free.Count} places");
            loose.Sort((a, b) => Pattern.CompareForOrder(a.Chosen!, b.Chosen!));
            // An entry that must come before an index goes to the earliest place if sorting left it later.
            foreach (var early in loose.Where(s => s.Before != int.MaxValue).ToList())
            {
                int at = loose.IndexOf(early);
                if (free[at] < early.Before) continue;
                int to = Enumerable.Range(0, loose.Count).First(i => loose[i].Before == int.MaxValue && free[i] < early.Before);
                (loose[at], loose[to]) = (loose[to], loose[at]);
            }
            for (int i = 0; i < free.Count; i++) placed[free[i]] = loose[i];
            for (int i = start; i < start + size; i++)
                if (placed[i]!.First != digit) throw new InvalidOperationException($"{f.Name}: entry {i} is outside its block");
            start += size;
        }
        return placed.Select(s => s!.Chosen!.Text).ToList();
    }
}
