/*
 * Generates the request bodies the load tests post. Build gives every client a Player, which holds
 * that installation's id, sequence number and clock, and deals batches out to the clients in turn;
 * each record asks the player for its next event and is written by hand into one JSON text.
 * Because a player lives through the whole call, its numbers and times keep rising from one batch
 * to the next.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Holefall.Collector.LoadTest;

/// <summary>Batches in the game's exact wire form: one installation per client, sqn rising across its batches.</summary>
internal static class Payloads
{
    private static readonly JsonSerializerOptions GameEscaping =
        new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A fixed installation id for a number, so a filled store can be queried for one.</summary>
    public static string Uid(int seed) =>
        new Guid(System.Security.Cryptography.MD5.HashData(BitConverter.GetBytes(seed))).ToString();

    /// <summary>
    /// The batch count is the total, not per client: 10 batches for 4 clients are dealt as 3, 3, 2
    /// and 2. With a seed, client c gets the fixed id of seed + c; without one, ids are new on each
    /// call, so bodies differ between calls.
    /// </summary>
    public static List<List<byte[]>> Build(int clients, int batches, int batchSize, long firstEdt, int? seedUid = null)
    {
        var perClient = new List<List<byte[]>>(clients);
        for (int c = 0; c < clients; c++)
        {
            perClient.Add([]);
        }

        var state = Enumerable.Range(0, clients)
            .Select(c => new Player(seedUid is int seed ? Uid(seed + c) : Guid.NewGuid().ToString(), firstEdt))
            .ToArray();
        var sb = new StringBuilder(batchSize * 160);
        for (int b = 0; b < batches; b++)
        {
            var player = state[b % clients];
            sb.Clear().Append("{\"events\":[");
            for (int r = 0; r < batchSize; r++)
            {
                if (r > 0)
                {
                    sb.Append(',');
                }

                // Next moves the player on, so it must run before Sqn and Edt are read; a first
                // record has sqn 1 and a time 3 s after the start.
                var (en, data) = player.Next();
                sb.Append("{\"app\":\"holefall\",\"ver\":\"1.4.0\",\"uid\":\"").Append(player.Uid)
                    .Append("\",\"en\":\"").Append(en)
                    .Append("\",\"sqn\":").Append(player.Sqn.ToString(CultureInfo.InvariantCulture))
                    .Append(",\"edt\":\"").Append(player.Edt.ToString(CultureInfo.InvariantCulture))
                    .Append("\",\"data\":").Append(JsonSerializer.Serialize(data, GameEscaping)).Append('}');
            }

            sb.Append("]}");
            perClient[b % clients].Add(Encoding.UTF8.GetBytes(sb.ToString()));
        }

        return perClient;
    }

    private sealed class Player(string uid, long edt)
    {
        private int _level = 1;
        private int _step;

        public string Uid { get; } = uid;

        public int Sqn { get; private set; }

        public long Edt { get; private set; } = edt;

        /// <summary>A plausible run: start a level, finish or fail it, now and then pause or refresh the token.</summary>
        public (string En, string Data) Next()
        {
            Sqn++;
            Edt += 3;
            // Sixty levels, played round and round.
            string level = $"{{\"level\":\"{_level % 60}\"}}";
            // A cycle of six events: start, fail, start, finish, token, pause. The level text is
            // made before the level goes up, so a finish names the level just played; the 60th
            // level is written as 0.
            switch (_step++ % 6)
            {
                case 0:
                case 2:
                    return ("level_start", level);
                case 1:
                    return ("level_fail", level);
                case 3:
                    _level++;
                    return ("level_finish", level);
                case 4:
                    return ("update_token", $"{{\"token\":\"tok-{Sqn}\"}}");
                default:
                    return ("app_pause", "{}");
            }
        }
    }
}
