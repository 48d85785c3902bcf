namespace AudioGen;

internal readonly record struct NoteEvent(int Step, int Midi, int Length);

// Tunes are written as text so they read like a lead sheet: "E5.4 G5.2 r.2 | ..." where the
// number is the length in sixteenth notes and '|' marks a bar line.
internal static class Notes
{
    public static int Midi(string name)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note name '{name}'"),
        };
        int i = 1;
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++)
            pc += name[i] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(i), out int octave))
            throw new FormatException($"bad octave in '{name}'");
        return 12 * (octave + 1) + pc;
    }

    public static int[] Chord(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Midi).ToArray();

    public static List<NoteEvent> Phrase(string text, int stepsPerBar = 16)
    {
        var events = new List<NoteEvent>();
        var bars = text.Split('|');
        for (int bar = 0; bar < bars.Length; bar++)
        {
            int step = 0;
            foreach (var token in bars[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int dot = token.LastIndexOf('.');
                if (dot <= 0 || !int.TryParse(token.AsSpan(dot + 1), out int len) || len <= 0)
                    throw new FormatException($"bad token '{token}' in bar {bar + 1}");
                var pitch = token[..dot];
                if (pitch != "r")
                    events.Add(new NoteEvent(bar * stepsPerBar + step, Midi(pitch), len));
                step += len;
            }
            // A miscounted bar would silently shift everything after it, so refuse it outright.
            if (step != stepsPerBar)
                throw new FormatException($"bar {bar + 1} has {step} steps, expected {stepsPerBar}");
        }
        return events;
    }
}
