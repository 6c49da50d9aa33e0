using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.enemies;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.player;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// What the guards and the player went through during the measured frames: how many guards stood
/// in each state (on average and at most), how many ever chased or shot, how many shots their guns
/// fired, how many hit the player and how many guards he took down. Read between frames,
/// allocation-free.
/// </summary>
/// <remarks>
/// The player is kept alive by the game's own means: after a frame in which bullets hurt him, his
/// stored "MaxPlayerHealth" (read at every hit) is written back to full, so the guards keep chasing
/// and shooting for the whole run rather than freezing at his death.
/// </remarks>
internal sealed class GuardCensus
{
    private static readonly EnemyState[] States =
        [EnemyState.Patrol, EnemyState.Alert, EnemyState.Chase, EnemyState.Shoot, EnemyState.Confused, EnemyState.Wait, EnemyState.None];

    private readonly long[] _sum = new long[States.Length];
    private readonly int[] _max = new int[States.Length];
    private readonly int[] _now = new int[States.Length];
    private readonly Dictionary<Enemy, int> _index = [];
    private readonly bool[] _engaged;
    private readonly FireHandler?[] _guns;
    private readonly float[] _nextShot;
    private readonly HeadlessHost _host;
    private readonly float _fullHealth;
    private readonly int _guardsAtStart;
    private int _frames;

    public GuardCensus(HeadlessHost host, float fullHealth)
    {
        _host = host;
        _fullHealth = fullHealth;
        List<Enemy> guards = Enemy.enemy_list;
        _guns = new FireHandler?[guards.Count];
        _nextShot = new float[guards.Count];
        for (int i = 0; i < guards.Count; i++)
        {
            _index[guards[i]] = i;
            _guns[i] = guards[i].GetComponent<FireHandler>();
            _nextShot[i] = _guns[i]?.nextFireTime ?? 0f;
        }

        _guardsAtStart = guards.Count;
        _engaged = new bool[guards.Count];
    }

    /// <summary>Guards in the building when the count began.</summary>
    public int GuardsAtStart => _guardsAtStart;

    public int Shots { get; private set; }

    public int PlayerHits { get; private set; }

    /// <summary>The measured frame (from 0) at which the player died, or −1.</summary>
    public int PlayerDiedAtFrame { get; private set; } = -1;

    /// <summary>Forgets what the host recorded so far (its recordings would grow and allocate).</summary>
    public void Reset()
    {
        _host.Audio.Clear();
        _host.LogSink.Clear();
        HealPlayer(count: false);
    }

    /// <summary>Counts one frame that has just run.</summary>
    public void Count()
    {
        Array.Clear(_now);
        List<Enemy> guards = Enemy.enemy_list;
        for (int i = 0; i < guards.Count; i++)
        {
            Enemy guard = guards[i];
            int state = Array.IndexOf(States, guard.state);
            if (state >= 0)
            {
                _now[state]++;
            }

            if (guard.state is EnemyState.Chase or EnemyState.Shoot && _index.TryGetValue(guard, out int at))
            {
                _engaged[at] = true;
            }
        }

        for (int s = 0; s < States.Length; s++)
        {
            _sum[s] += _now[s];
            _max[s] = Math.Max(_max[s], _now[s]);
        }

        // A gun that fires (a bullet or a dry shot) moves on its next firing time.
        for (int i = 0; i < _guns.Length; i++)
        {
            FireHandler? gun = _guns[i];
            if (gun.IsAlive() && gun.nextFireTime != _nextShot[i])
            {
                _nextShot[i] = gun.nextFireTime;
                Shots++;
            }
        }

        if (PlayerDiedAtFrame < 0 && PlayerIsDead())
        {
            PlayerDiedAtFrame = _frames;
        }

        HealPlayer(count: true);
        _frames++;
        _host.Audio.Clear();
        _host.LogSink.Clear();
    }

    public void Print(TextWriter output, string prefix)
    {
        for (int s = 0; s < States.Length; s++)
        {
            string state = States[s].ToString().ToLowerInvariant();
            Figures.Print(output, $"{prefix}-in-{state}-avg", _frames == 0 ? 0d : (double)_sum[s] / _frames);
            Figures.Print(output, $"{prefix}-in-{state}-max", (long)_max[s]);
        }

        int engaged = 0;
        foreach (bool e in _engaged)
        {
            engaged += e ? 1 : 0;
        }

        Figures.Print(output, prefix + "-guards-that-chased-or-shot", (long)engaged);
        Figures.Print(output, prefix + "-shots", (long)Shots);
        Figures.Print(output, prefix + "-player-hits", (long)PlayerHits);
        Figures.Print(output, prefix + "-guards-killed", (long)(_guardsAtStart - Enemy.enemy_list.Count));
        Figures.Print(output, prefix + "-player-died-at-frame", (long)PlayerDiedAtFrame);
    }

    private void HealPlayer(bool count)
    {
        float health = _host.World.Preferences.GetFloat(GameManager.MaxPlayerHealth);
        if (health < _fullHealth)
        {
            PlayerHits += count ? (int)MathF.Round((_fullHealth - health) / EnemyTemplates.BulletDamage) : 0;
            _host.World.Preferences.SetFloat(GameManager.MaxPlayerHealth, _fullHealth);
        }
    }

    private static bool PlayerIsDead()
    {
        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        return player.IsAlive() && player.GetComponent<PlayerAttackAndDamageHandler>() is { _isDie: true };
    }
}
