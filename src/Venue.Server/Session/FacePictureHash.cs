namespace Venue.Server.Session;

/// <summary>
/// The local server's stand-in for face matching: a perceptual hash of the whole picture (a 512-bit
/// difference hash of its brightness), compared by how many bits differ. It tells the same scene from
/// another; it does not recognise faces.
/// </summary>
public static class FacePictureHash
{
    const int Columns = 32, Rows = 16;

    /// <summary>Most differing bits of 512 for two pictures to count as the same face.</summary>
    public const int MatchBits = 80;

    /// <summary>The hash of an RGBA picture as 128 lower-case hexadecimal characters.</summary>
    public static string Of(byte[] rgba, int width, int height)
    {
        // Mean brightness of a (Columns + 1) x Rows grid of cells; each bit says whether a cell is darker than its right neighbour.
        var cells = new double[Rows, Columns + 1];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                int x0 = c * width / (Columns + 1), x1 = Math.Max(x0 + 1, (c + 1) * width / (Columns + 1));
                int y0 = r * height / Rows, y1 = Math.Max(y0 + 1, (r + 1) * height / Rows);
                double sum = 0;
                int n = 0;
                for (int y = y0; y < y1 && y < height; y++)
                    for (int x = x0; x < x1 && x < width; x++)
                    {
                        int i = (y * width + x) * 4;
                        sum += 0.299 * rgba[i] + 0.587 * rgba[i + 1] + 0.114 * rgba[i + 2];
                        n++;
                    }
                cells[r, c] = n > 0 ? sum / n : 0;
            }
        var bytes = new byte[Columns * Rows / 8];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                if (cells[r, c] < cells[r, c + 1])
                {
                    int bit = r * Columns + c;
                    bytes[bit / 8] |= (byte)(0x80 >> (bit % 8));
                }
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>Bits that differ between two hashes of the same length; -1 when either is no such hash.</summary>
    public static int Distance(string a, string b)
    {
        if (a.Length != b.Length || a.Length == 0) return -1;
        try
        {
            var x = Convert.FromHexString(a);
            var y = Convert.FromHexString(b);
            int d = 0;
            for (int i = 0; i < x.Length; i++) d += System.Numerics.BitOperations.PopCount((uint)(x[i] ^ y[i]));
            return d;
        }
        catch (FormatException)
        {
            return -1;
        }
    }

    public static bool SameFace(string enrolled, string captured) => Distance(enrolled, captured) is >= 0 and <= MatchBits;
}
