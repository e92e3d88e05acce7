using Parkside.Protocol.Mortar;

namespace Parkside.Server.Mortar;

/// <summary>
/// One turn of a server bot: it solves the shot against the wind, spoils it with its difficulty's
/// noise, shows its aim in a few steps like a person dragging the sight, sometimes takes a skill,
/// fires, and then reports what its shot hits and when it is over.
/// </summary>
internal sealed class MortarBotTurn
{
    private readonly List<(long AtMs, double Angle, double Force)> _aims = [];
    private readonly double _angle;
    private readonly double _force;
    private long _skillAtMs;
    private readonly int _skill;
    private long _fireAtMs;
    private int _next;
    private bool _fired;
    private CharacterPart? _hitPart;
    private long _hitAtMs;
    private long _doneAtMs;

    private MortarBotTurn(double angle, double force, int skill)
    {
        _angle = angle;
        _force = force;
        _skill = skill;
    }

    public double Angle => _angle;
    public double Force => _force;

    public static MortarBotTurn Plan(Battlefield field, PlayerMortar side, MortarOptions options, MortarBotOptions bot,
        double windX, double windY, bool[] usedSkills, Random random, long nowMs)
    {
        var (angle, force) = Choose(field, side, options.ForceMax, windX, windY, bot, random);
        int skill = 0;
        if (random.NextDouble() < bot.SkillChance)
        {
            var free = Enumerable.Range(1, 3).Where(i => !usedSkills[i]).ToList();
            if (free.Count > 0)
                skill = free[random.Next(free.Count)];
        }
        var turn = new MortarBotTurn(angle, force, skill);
        long at = nowMs + (long)(bot.ThinkSeconds * 1000);
        int steps = Math.Max(1, bot.AimSteps);
        double startAngle = 45, startForce = 30;
        for (int i = 1; i <= steps; i++)
        {
            double k = (double)i / steps;
            // Overshoot a little on the way, as a hand does, and settle on the last step.
            double wobble = i < steps ? (random.NextDouble() - 0.5) * 6 : 0;
            turn._aims.Add((at, startAngle + (angle - startAngle) * k + wobble, Math.Clamp(startForce + (force - startForce) * k + wobble, 0, 100)));
            at += (long)(bot.StepSeconds * 1000);
        }
        turn._skillAtMs = nowMs + (long)(bot.ThinkSeconds * 500);
        turn._fireAtMs = at;
        return turn;
    }

    /// <summary>The aimed shot plus the difficulty's noise: a random elevation the solver can reach, else the best one.</summary>
    public static (double Angle, double Force) Choose(Battlefield field, PlayerMortar side, double forceMax, double windX, double windY,
        MortarBotOptions bot, Random random)
    {
        var options = MortarAim.Solve(field, side, forceMax, windX, windY);
        double angle, force;
        if (options.Count == 0)
        {
            (angle, force) = (50, 70);
        }
        else
        {
            var pick = options[random.Next(Math.Min(3, options.Count))];
            (angle, force) = (pick.Angle, pick.Force);
        }
        angle = Math.Clamp(angle + Gaussian(random) * bot.AngleNoise, 1, 89);
        force = Math.Clamp(force + Gaussian(random) * bot.ForceNoise, 31, 100);
        return (angle, force);
    }

    private static double Gaussian(Random random)
    {
        double u = 1 - random.NextDouble(), v = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    public void Tick(MortarMatch match, long nowMs)
    {
        if (!_fired)
        {
            if (_skill > 0 && _skillAtMs > 0 && nowMs >= _skillAtMs)
            {
                _skillAtMs = 0;
                match.BotSkill(_skill, nowMs);
            }
            while (_next < _aims.Count && nowMs >= _aims[_next].AtMs)
            {
                var (_, a, f) = _aims[_next++];
                match.BotAim(a, f, nowMs);
            }
            if (_next >= _aims.Count && nowMs >= _fireAtMs)
                match.BotFire(_angle, _force, nowMs);
            return;
        }
        if (_hitPart is { } part && nowMs >= _hitAtMs)
        {
            _hitPart = null;
            match.BotHit(part, nowMs);
            if (match.Ended)
                return;
        }
        if (nowMs >= _doneAtMs)
            match.BotDone(nowMs);
    }

    /// <summary>Called by the match once its fire went out.</summary>
    public void Fired(MortarMatch match, long nowMs)
    {
        _fired = true;
        (_hitPart, _hitAtMs, _doneAtMs) = match.BotShotOutcome(nowMs);
    }

    /// <summary>The clocks stood still for <paramref name="ms"/>: every plan moves on by as much.</summary>
    public void Shift(long ms)
    {
        for (int i = 0; i < _aims.Count; i++)
            _aims[i] = _aims[i] with { AtMs = _aims[i].AtMs + ms };
        if (_skillAtMs > 0)
            _skillAtMs += ms;
        _fireAtMs += ms;
        _hitAtMs += ms;
        _doneAtMs += ms;
    }
}
