/*
 * Runs one input through the five save-record readers and cross-checks the answers. Worker.Run
 * first calls the normal readers, which is the part measured in ReaderBytes, then makes sure that
 * no two of them claimed the same file. Next it repeats each read through the decoder-only entry
 * points and compares success and value. Finally it encodes points, an equipped name or a list
 * that was read and decodes the result, with CheckList doing this for lists. Seeds come from
 * SaveCodec.Encode, so they follow the format the codec writes.
 */
using System.Text;

namespace YoyoBounce.Fuzz;

using YoyoBounce.PlayerData;

/// <summary>
/// The save-file reader. Every input goes through all five record readers. Checks: no reader throws; at
/// most one record kind is read from one file; each one-number reader (and the equipped name) gives the
/// same answer with and without its fast path; a yo-yo list that was read keeps its size within its
/// capacity and has a name in every entry; and whatever was read writes back and reads back the same.
/// </summary>
public sealed class FuzzTargetSaves : FuzzTarget
{
    public override string Name => "saves";

    public override string Description => "the five save-record readers (points, high score, version, equipped name, yo-yo list) on one input";

    // a little over the reader's own limit, so the size check is met too
    public override int MaxInputBytes => SaveCodec.MaxFileBytes + 4096;

    public override IEnumerable<byte[]> Dictionary
    {
        get
        {
            foreach (var w in Words(SaveCodec.PointClass, SaveCodec.HighScoreClass, SaveCodec.VersionClass, SaveCodec.CurrentClass, SaveCodec.YoyoClass,
                         SaveCodec.ListClass, SaveCodec.EntryClass, SaveCodec.EntryArrayClass, SaveCodec.LibraryName, "points", "highscore", "version",
                         "current", "yoyoList", "_items", "_size", "_version", "name", "isBought", "tier", "System.Int32", "System.String"))
            {
                // The format stores a string's length seven bits to a byte, so one byte is enough
                // only below 128. "points" is offered as 6 followed by its six letters; a longer
                // word is offered bare.
                yield return w;
                // as MS-NRBF strings: a length byte, then the text
                if (w.Length < 128) yield return [(byte)w.Length, .. w];
            }
            // record headers and markers
            yield return [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
            yield return [NrbfWriter.BinaryLibrary, 0x02, 0x00, 0x00, 0x00];
            yield return [NrbfWriter.ClassWithMembersAndTypes, 0x01, 0x00, 0x00, 0x00];
            yield return [NrbfWriter.ClassWithId, 0x05, 0x00, 0x00, 0x00, 0x05, 0x00, 0x00, 0x00];
            yield return [NrbfWriter.MemberReference, 0x03, 0x00, 0x00, 0x00];
            yield return [NrbfWriter.BinaryObjectString, 0x03, 0x00, 0x00, 0x00];
            yield return [NrbfWriter.BinaryArray, 0x04, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00];
            yield return [NrbfWriter.ObjectNullMultiple256, 0xFF];
            yield return [NrbfWriter.ObjectNullMultiple, 0xFF, 0xFF, 0x00, 0x00];
            yield return [NrbfWriter.ObjectNull];
            yield return [NrbfWriter.MessageEnd];
            yield return [NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32];
            yield return [NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveSingle];
            yield return [NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveBoolean];
            yield return [0x00, 0x00, 0xC0, 0x7F]; // a NaN
        }
    }

    public override IEnumerable<(string name, byte[] data)> BuiltInSeeds()
    {
        yield return ("pts-0.dat", SaveCodec.Encode(new DataHandler.PointData { points = 0 }));
        yield return ("pts-12345.dat", SaveCodec.Encode(new DataHandler.PointData { points = 12345 }));
        yield return ("highscore-99.dat", SaveCodec.Encode(new DataHandler.HighScoreData { highscore = 99 }));
        yield return ("version-1.5.dat", SaveCodec.Encode(new DataHandler.VersionData { version = 1.5f }));
        yield return ("crt-Default.dat", SaveCodec.Encode(new DataHandler.CurrentData { current = "Default" }));
        yield return ("crt-unicode.dat", SaveCodec.Encode(new DataHandler.CurrentData { current = "Ünïcødé yo-yo ✓" }));
        // A null name can be encoded here, but Run treats one that is read back as a violation, so
        // the reader has to refuse this file.
        yield return ("bad-crt-null.dat", SaveCodec.Encode(new DataHandler.CurrentData { current = null }));
        yield return ("yoyos-catalogue.dat", SaveCodec.Encode(new DataHandler.YoyoData { yoyoList = Catalogue() }));
        yield return ("yoyos-empty.dat", SaveCodec.Encode(new DataHandler.YoyoData { yoyoList = new YoyoList() }));
        var two = new YoyoList { new SingleYoyo { name = "Tasty", isBought = true, tier = 3 }, new SingleYoyo { name = "Jam", tier = 2 } };
        // Leaves only Jam, after a removal. Count, Capacity and Version are all compared in Run,
        // so this seed covers a list whose history is more than plain adds.
        two.RemoveAt(0);
        yield return ("yoyos-removed.dat", SaveCodec.Encode(new DataHandler.YoyoData { yoyoList = two }));
    }

    static YoyoList Catalogue()
    {
        var list = new YoyoList();
        // Builds new entries, so the seed's list holds objects of its own.
        foreach (var e in DataHandler.DefaultCatalogue) list.Add(new SingleYoyo { name = e.name, isBought = e.isBought, tier = e.tier });
        return list;
    }

    public override FuzzWorker NewWorker(string scratch) => new Worker();

    sealed class Worker : FuzzWorker
    {
        public override int Run(byte[] input)
        {
            long before = Allocated();
            // The five calls do not depend on each other: a success does not stop the later ones,
            // since a second success is exactly what the count below looks for. ReaderBytes is
            // therefore the sum of all five.
            bool p = SaveCodec.TryDecodePoints(input, out int points);
            bool h = SaveCodec.TryDecodeHighScore(input, out int highscore);
            bool v = SaveCodec.TryDecodeVersion(input, out float version);
            bool c = SaveCodec.TryDecodeCurrent(input, out string current);
            bool y = SaveCodec.TryDecodeYoyos(input, out YoyoList list);
            ReaderBytes = Allocated() - before;
            Accepted = p || h || v || c || y;

            int kinds = (p ? 1 : 0) + (h ? 1 : 0) + (v ? 1 : 0) + (c ? 1 : 0) + (y ? 1 : 0);
            if (kinds > 1) throw new FuzzViolation("one file read as " + kinds + " different records");

            // the fast paths must agree with the decoder
            bool p2 = SaveCodec.TryDecodeInt32(input, SaveCodec.PointClass, "points", out int points2);
            // The values are compared even when both refuse, so the two routes must also leave the
            // same out value on failure. The high score, version and name checks work the same
            // way.
            if (p != p2 || points != points2) throw new FuzzViolation($"points: reader says {p}/{points}, decoder alone {p2}/{points2}");
            bool h2 = SaveCodec.TryDecodeInt32(input, SaveCodec.HighScoreClass, "highscore", out int highscore2);
            if (h != h2 || highscore != highscore2) throw new FuzzViolation($"high score: reader says {h}/{highscore}, decoder alone {h2}/{highscore2}");
            bool v2 = SaveCodec.TryDecodeVersionWithDecoder(input, out float version2);
            // Compares bits because NaN is unequal to itself, so a plain float test would report a
            // mismatch when both routes read the same NaN. It also tells 0 from -0, which a float
            // test would not.
            if (v != v2 || BitConverter.SingleToInt32Bits(version) != BitConverter.SingleToInt32Bits(version2))
                throw new FuzzViolation($"version: reader says {v}/{version}, decoder alone {v2}/{version2}");
            bool c2 = SaveCodec.TryDecodeCurrentWithDecoder(input, out string current2);
            if (c != c2 || current != current2) throw new FuzzViolation($"equipped name: reader says {c}/{Show(current)}, decoder alone {c2}/{Show(current2)}");
            // Runs after the two routes have been found to agree, so it catches a null that both
            // of them accept.
            if (c && current == null) throw new FuzzViolation("equipped name read as null");
            bool y2 = SaveCodec.TryDecodeYoyosWithDecoder(input, out YoyoList list2);
            // Lists are compared only when both routes read one; after two refusals their out
            // values are not looked at.
            if (y != y2 || (y && !SameList(list, list2))) throw new FuzzViolation($"yo-yo list: reader says {y}, decoder alone {y2}, or they read different lists");

            // what was read writes back and reads back the same
            if (p && (!SaveCodec.TryDecodePoints(SaveCodec.Encode(new DataHandler.PointData { points = points }), out int back) || back != points))
                throw new FuzzViolation("points " + points + " do not survive a save and a load");
            // The name must decode before it is compared, and the comparison is ordinal, so a
            // change in any single character is caught.
            if (c && (!SaveCodec.TryDecodeCurrent(SaveCodec.Encode(new DataHandler.CurrentData { current = current }), out string again) || again != current))
                throw new FuzzViolation("equipped name " + Show(current) + " does not survive a save and a load");
            if (y) CheckList(list);

            // Bit 0 is fixed, bits 1 to 5 name the record kind, and the list size starts at bit 6.
            // Points give 3, an empty list 33, and a list of three 1 + 32 + 192 = 225. Sizes above
            // 20 share one value, so list length alone cannot keep producing new outcomes.
            return 1 | (p ? 2 : 0) | (h ? 4 : 0) | (v ? 8 : 0) | (c ? 16 : 0) | (y ? 32 + (Math.Min(list.Count, 20) << 6) : 0);
        }

        static bool SameList(YoyoList a, YoyoList b)
        {
            // Count is tested first, so the index loop below is valid for both lists. Capacity and
            // Version belong to the comparison too: lists with equal entries still differ if
            // either number does.
            if (a.Count != b.Count || a.Capacity != b.Capacity || a.Version != b.Version) return false;
            for (int i = 0; i < a.Count; i++)
                if (a[i].name != b[i].name || a[i].isBought != b[i].isBought || a[i].tier != b[i].tier) return false;
            return true;
        }

        static void CheckList(YoyoList list)
        {
            if (list == null) throw new FuzzViolation("yo-yo list read as null");
            // Keeps 0 <= Count <= Capacity <= MaxListCapacity. It comes before the loops, so a
            // size that does not fit the slots is reported as such and not as a failed index.
            if (list.Count < 0 || list.Count > list.Capacity || list.Capacity > SaveCodec.MaxListCapacity)
                throw new FuzzViolation($"yo-yo list of {list.Count} entries in {list.Capacity} slots");
            // Has to precede the field comparison further down, which reads the members of each
            // entry without a null test.
            foreach (SingleYoyo e in list)
                if (e == null || e.name == null) throw new FuzzViolation("yo-yo list read with an empty entry or a nameless one");
            byte[] written = SaveCodec.Encode(new DataHandler.YoyoData { yoyoList = list });
            if (!SaveCodec.TryDecodeYoyos(written, out YoyoList back)) throw new FuzzViolation("a yo-yo list that was read cannot be read again after a save");
            // Equal counts are established here before the loop indexes both lists by the same
            // position.
            if (back.Count != list.Count || back.Capacity != list.Capacity || back.Version != list.Version)
                throw new FuzzViolation($"yo-yo list changes in a save and a load: {list.Count}/{list.Capacity}/v{list.Version} -> {back.Count}/{back.Capacity}/v{back.Version}");
            for (int i = 0; i < list.Count; i++)
                if (back[i].name != list[i].name || back[i].isBought != list[i].isBought || back[i].tier != list[i].tier)
                    throw new FuzzViolation("yo-yo list entry " + i + " changes in a save and a load");
        }

        static string Show(string s)
        {
            if (s == null) return "null";
            var sb = new StringBuilder("\"");
            foreach (char ch in s.Length > 40 ? s[..40] : s) sb.Append(ch < ' ' || ch > '~' ? $"\\u{(int)ch:X4}" : ch.ToString());
            return sb.Append('"').ToString();
        }
    }
}
