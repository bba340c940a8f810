using System.Buffers.Binary;

/// <summary>
/// What a database's write-ahead log held before SQLite opened it: its whole frames, whether it ends part-way
/// through one, and which frames closed a save. SQLite silently stops reading a log at its first damaged frame,
/// so comparing these with the frames it did read tells whether saves were lost and progress went back.
/// </summary>
internal readonly record struct WriteAheadLog(int WholeFrames, bool CutShort, IReadOnlyList<int> CommitFrames, int IndexedFrames, bool HeaderGood = true)
{
    const int HeaderBytes = 32;
    const int FrameHeaderBytes = 24;

    /// <summary>The log beside the database, or null when there is none and its index names no frames either.</summary>
    public static WriteAheadLog? Inspect(string databasePath)
    {
        var indexed = IndexedFrameCount(databasePath + "-shm");
        byte[] bytes;
        try
        {
            var path = databasePath + "-wal";
            bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = [];
        }
        if (bytes.Length == 0) return indexed > 0 ? new WriteAheadLog(0, false, [], indexed) : null;
        if (bytes.Length < HeaderBytes) return new WriteAheadLog(0, true, [], indexed);
        var magic = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        // A garbled header makes SQLite ignore the whole log; its frames still show what was in it.
        var headerGood = magic is 0x377f0682 or 0x377f0683;
        var pageSize = headerGood ? (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8)) : DatabasePageSize(databasePath);
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return new WriteAheadLog(0, true, [], indexed);
        var frame = FrameHeaderBytes + pageSize;
        var whole = (bytes.Length - HeaderBytes) / frame;
        var salts = bytes.AsSpan(16, 8);
        var commits = new List<int>();
        for (var i = 0; i < whole; i++)
        {
            var header = bytes.AsSpan(HeaderBytes + i * frame, FrameHeaderBytes);
            var closesSave = BinaryPrimitives.ReadUInt32BigEndian(header[4..]) != 0;
            // Frames of an earlier pass over the log carry other salts and were never meant to be read again.
            if (closesSave && (!headerGood || header.Slice(8, 8).SequenceEqual(salts))) commits.Add(i + 1);
        }
        return new WriteAheadLog(whole, (bytes.Length - HeaderBytes) % frame != 0, commits, indexed, headerGood);
    }

    /// <summary>
    /// The frames of saves the log held when the game last had it open, from the log's index file (its header,
    /// kept twice, in the machine's byte order); 0 when the index is missing or its two headers disagree.
    /// </summary>
    static int IndexedFrameCount(string indexPath)
    {
        try
        {
            if (!File.Exists(indexPath)) return 0;
            Span<byte> header = stackalloc byte[96];
            using (var file = File.OpenRead(indexPath))
                if (file.ReadAtLeast(header, 96, throwOnEndOfStream: false) < 96) return 0;
            if (!header[..48].SequenceEqual(header[48..]) || header[12] != 1) return 0;
            return (int)Math.Min(BitConverter.ToUInt32(header[16..20]), int.MaxValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>What the log lost, given the frames SQLite read from it, and whether saves were surely lost; null when nothing was.</summary>
    public (string Text, bool Certain)? Loss(int framesRead)
    {
        if (IndexedFrames > framesRead)
            return ($"its write-ahead log held {IndexedFrames} frames of saves when the game last had it open, but {(WholeFrames == 0 && !CutShort ? "it is missing or empty" : $"only {framesRead} of them can be read")}: the saves in the rest are lost, so progress goes back to an older save", true);
        var lost = CommitFrames.Count(f => f > framesRead);
        if (lost > 0)
            return ($"its write-ahead log is damaged after frame {framesRead}: {lost} save{(lost == 1 ? "" : "s")} in it could not be read, so progress goes back to an older save", true);
        if (!HeaderGood && framesRead > 0)
            return ("its write-ahead log's header is damaged; its saves were read through the log's index", false);
        // A kill while a save was being written also leaves a part of a frame; that save never counted.
        if (CutShort)
            return ($"its write-ahead log ends part-way through frame {WholeFrames + 1}: if it was cut short, the saves in the part cut off are lost and progress goes back to an older save", false);
        return null;
    }

    static int DatabasePageSize(string databasePath)
    {
        try
        {
            using var file = File.OpenRead(databasePath);
            Span<byte> header = stackalloc byte[18];
            if (file.Read(header) < 18) return 4096;
            var size = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
            return size == 1 ? 65536 : size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 4096;
        }
    }
}
