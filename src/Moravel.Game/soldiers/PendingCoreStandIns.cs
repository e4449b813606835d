// Temporary stand-ins for shared core types that are not yet on this branch.
// Removed as soon as the core types are merged.
namespace Moravel.Game.Core
{
    /// <summary>Stand-in: 64-bit Mersenne twister whose state is shared by every instance.</summary>
    public sealed class MTRandom
    {
        private const int N = 312;
        private const int M = 156;
        private const ulong MatrixA = 0xB5026F5AA96619E9UL;
        /// <summary>
        /// Splits a state word into its upper 33 and lower 31 bits; the two masks must stay
        /// complementary.
        /// </summary>
        private const ulong UpperMask = 0xFFFFFFFF80000000UL;
        private const ulong LowerMask = 0x7FFFFFFFUL;
        private static readonly ulong[] Mt = new ulong[N + 1];
        /// <summary>
        /// Index of the next state word to hand out; N means the block is used up, N + 1 that
        /// nothing has been seeded yet.
        /// </summary>
        private static ulong _mti = N + 1;

        /// <summary>
        /// Restarts the sequence for instances that already exist too, so creating a second
        /// generator midway changes what the first one draws next.
        /// </summary>
        public MTRandom(long seed)
        {
            // Checked before the cast, which would turn a negative seed into a huge unsigned one.
            if (seed < 0) throw new ArgumentOutOfRangeException(nameof(seed));
            Seed((ulong)seed);
        }

        public static void Seed(ulong seed)
        {
            Mt[0] = seed;
            // Each word is built from the one before it, so the whole block follows from the seed;
            // the product wraps at 64 bits.
            for (ulong i = 1; i < N; i++)
                Mt[i] = 6364136223846793005UL * (Mt[i - 1] ^ (Mt[i - 1] >> 62)) + i;
            _mti = N;
        }

        /// <summary>
        /// Returns a value over the full 64-bit range, which the Next methods reduce by remainder.
        /// Every 312 draws the whole block is regenerated in place.
        /// </summary>
        public ulong Int63()
        {
            ulong x;
            if (_mti >= N)
            {
                if (_mti == N + 1) Seed(5489UL);
                int i;
                // The first 156 words mix in the word M places ahead, which still holds its old
                // value.
                for (i = 0; i < N - M; i++)
                {
                    x = (Mt[i] & UpperMask) | (Mt[i + 1] & LowerMask);
                    Mt[i] = Mt[i + M] ^ (x >> 1) ^ ((x & 1UL) == 0 ? 0UL : MatrixA);
                }
                // From here M places ahead would pass the end, so the index wraps back by 156 to
                // words already renewed in this pass; the ascending order matters.
                for (; i < N - 1; i++)
                {
                    x = (Mt[i] & UpperMask) | (Mt[i + 1] & LowerMask);
                    Mt[i] = Mt[i + (M - N)] ^ (x >> 1) ^ ((x & 1UL) == 0 ? 0UL : MatrixA);
                }
                // The last word takes its low bits from word 0, which is already renewed.
                x = (Mt[N - 1] & UpperMask) | (Mt[0] & LowerMask);
                Mt[N - 1] = Mt[M - 1] ^ (x >> 1) ^ ((x & 1UL) == 0 ? 0UL : MatrixA);
                _mti = 0;
            }
            x = Mt[_mti++];
            // Tempering works on the local copy; the stored word must stay untouched because the
            // next regeneration reads it.
            x ^= (x >> 29) & 0x5555555555555555UL;
            x ^= (x << 17) & 0x71D67FFFEDA60000UL;
            x ^= (x << 37) & 0xFFF7EEE000000000UL;
            x ^= x >> 43;
            return x;
        }

        public int Next() => (int)(Int63() % 2147483647UL);

        public int Next(int maxExclusive)
        {
            if (maxExclusive < 0) throw new ArgumentOutOfRangeException(nameof(maxExclusive));
            return (int)(Int63() % (ulong)maxExclusive);
        }

        public int Next(int low, int highExclusive)
        {
            // The width is taken in 64 bits because int.MinValue to int.MaxValue would overflow an
            // int. For -3 to 4 the width is 7, so a draw of 16 leaves 2 and gives -1.
            long w = (long)highExclusive - low;
            if (w < 0) throw new ArgumentOutOfRangeException(nameof(highExclusive));
            return (int)(low + (long)(Int63() % (ulong)w));
        }
    }

    /// <summary>Stand-in: masked 32-bit integer.</summary>
    public sealed class SafeInt
    {
        /// <summary>
        /// XOR with the same mask undoes itself, so the constructor and GetValue must share this
        /// constant.
        /// </summary>
        private const int Mask = 0x5A3C96E1;
        private readonly int _masked;

        public SafeInt(int value) => _masked = value ^ Mask;

        public int GetValue() => _masked ^ Mask;

        public override string ToString() => GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

namespace Moravel.Game.Soldiers
{
    /// <summary>Stand-in save record of one attribute.</summary>
    public class SoldierAttributeSaveData
    {
        public int type;
        /// <summary>
        /// RaiderSquadCheck clamps this to 0 to 1.5 for other players' soldiers and turns a
        /// non-finite value into 0.
        /// </summary>
        public float value;
    }

    /// <summary>Stand-in save record of one skill.</summary>
    public class SoldierSkillSaveData
    {
        public int type;
        public int level;
        public long cooldownStartTime;
    }

    /// <summary>Stand-in save record of one statistic.</summary>
    public class SoldierStatSaveData
    {
        public int type;
        public float value;
    }

    /// <summary>Stand-in save record of one soldier.</summary>
    public class SoldierSaveData
    {
        public int uniqueSoldierId;
        public string? name;
        public bool male;
        public int photoSetIdx;
        public int weaponId;
        public int rarity;
        public int level;
        public float xp;
        public int age;
        public int squadIdx;
        /// <summary>
        /// Whole numbers only, while the medbay adds fractions such as 0.5 a minute to the live
        /// soldier.
        /// </summary>
        public int health;
        public long lastHealthUpdate;
        public long lastMoraleUpdate;
        public long deathTS;
        public int morale;
        public long infectedStartTime;
        public bool favorite;
        public List<SoldierAttributeSaveData>? attributes;
        /// <summary>
        /// Order matters: the first entry is read as the active skill, and RaiderSquadCheck drops a
        /// soldier whose first kept skill is not an active type.
        /// </summary>
        public List<SoldierSkillSaveData>? skills;
        public List<SoldierStatSaveData>? stats;
    }

    /// <summary>Stand-in save record of one filter option.</summary>
    public class SoldiersFilterSaveData
    {
        public int category;
        public int categoryIdx;
        public bool active;
    }

    /// <summary>Stand-in save record of one saved squad.</summary>
    public class SquadSaveData
    {
        public string? name;
        public List<int>? uniqueSoldierIds;
    }

    /// <summary>Stand-in save record of the roster store.</summary>
    public class SoldiersControllerSaveData
    {
        public int nextUniqueSoldierId;
        public int activeOverviewSortMode;
        public List<SoldiersFilterSaveData>? filterOptions;
        public List<SoldiersFilterSaveData>? memorialFilterOptions;
        public List<SoldiersFilterSaveData>? recruitementFilterOptions;
        /// <summary>
        /// The one list RaiderSquadCheck fills for another player's squad, with at most four
        /// entries; the other lists stay null there.
        /// </summary>
        public List<SoldierSaveData>? soldiers;
        public List<SoldierSaveData>? diedSoldiers;
        public SoldierSaveData? recordTimeAlive;
        public SoldierSaveData? recordMostWonBattles;
        public SoldierSaveData? recordMostKills;
        public List<SquadSaveData>? squads;
    }

    /// <summary>Stand-in save record of one slotted soldier.</summary>
    public class OutpostBuildingSoldierSaveData
    {
        /// <summary>
        /// The entry's position in the room's list is its slot index, so empty slots are saved as 0
        /// rather than skipped.
        /// </summary>
        public int uniqueSoldierId;
    }

    /// <summary>Stand-in save record of one outpost room.</summary>
    public class OutpostBuildingSaveData
    {
        /// <summary>
        /// Cast straight to OutpostBuildingType on loading, so renumbering that enum would turn
        /// saved rooms into other rooms.
        /// </summary>
        public int type;
        public long lastUpdate;
        public int seed;
        public int level;
        public int selectedVehicleId;
        public List<OutpostBuildingSoldierSaveData>? soldiers;
        public List<int>? unavailableSlotIds;
    }

    /// <summary>Stand-in save record of the outpost.</summary>
    public class OutpostControllerSaveData
    {
        /// <summary>
        /// Null loads as no rooms and null entries are skipped; a room absent from the list is
        /// created at level 1 when first asked for.
        /// </summary>
        public List<OutpostBuildingSaveData>? buildings;
    }
}
