/// <summary>A monster's attack state: behaves exactly as a hero's first attack.</summary>
public sealed class MonsterAttackMachine : HeroAttack1Machine;
