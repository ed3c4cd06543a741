/*
 * Counts how many stores succeed before the runtime refuses one, for arrays held in variables of a
 * base element type. Run passes the same eight-slot arrays to the helpers in turn, so contents
 * carry over and the final sum depends on the last call that fills dogs. The helpers catch the
 * mismatch themselves, so Run goes on after a refusal.
 */
using System;
using System.Text;

class Animal { public int Id; public Animal(int id) { Id = id; } }
class Dog : Animal { public Dog(int id) : base(id) { } }
class Puppy : Dog { public Puppy(int id) : base(id) { } }
class Cat : Animal { public Cat(int id) : base(id) { } }

// Stores into arrays seen through a base element type, many times over in one loop: each store is checked against
// the array's own element type, whatever the stores before it were.
public static class Program
{
    static int StoreMixed(Animal[] into, int n, int catAt)
    {
        int stored = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // With a Dog[] and catAt 60, stores 0 to 59 succeed and the Cat throws before the
                // count rises, giving 60.
                into[i & 7] = i == catAt ? new Cat(i) : new Dog(i);
                stored++;
            }
        }
        catch (ArrayTypeMismatchException) { }
        return stored;
    }

    /// <summary>
    /// With a Dog[] first and a Puppy[] second, i = 2 brings a plain Dog to second, so the result
    /// is 2; swapped, i = 0 already fails.
    /// </summary>
    static int Alternate(Animal[] first, Animal[] second, int n)
    {
        int stored = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                (i % 3 == 2 ? second : first)[i & 7] = i % 5 == 4 ? new Puppy(i) : new Dog(i);
                stored++;
            }
        }
        catch (ArrayTypeMismatchException) { }
        return stored;
    }

    static string ObjectsThenText(object[] into)
    {
        // Declared outside the try so that the catch can report it.
        int k = 0;
        try
        {
            for (; k < 20; k++) into[k & 7] = new Dog(k);
            into[0] = "text";
            return "text stored";
        }
        catch (ArrayTypeMismatchException) { return "text rejected after " + k; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        Animal[] dogs = new Dog[8], cats = new Cat[8], any = new Animal[8], puppies = new Puppy[8];
        sb.AppendLine("dogs, then a cat: " + StoreMixed(dogs, 100, 60));
        sb.AppendLine("into animals: " + StoreMixed(any, 100, 60));
        sb.AppendLine("dogs into cats: " + StoreMixed(cats, 100, 1000));
        sb.AppendLine("dogs again: " + StoreMixed(dogs, 50, 1000));
        sb.AppendLine("animals and dogs: " + Alternate(any, dogs, 60));
        sb.AppendLine("dogs and puppies: " + Alternate(dogs, puppies, 60));
        sb.AppendLine("puppies and dogs: " + Alternate(puppies, dogs, 60));
        sb.AppendLine(ObjectsThenText(dogs));
        sb.AppendLine(ObjectsThenText(new object[8]));
        int sum = 0;
        // Slots 0 to 3 hold ids 16 to 19 and slots 4 to 7 hold 12 to 15, as the refused text left
        // slot 0 alone: 124.
        foreach (var a in dogs) sum += a == null ? 0 : a.Id;
        sb.AppendLine("ids: " + sum + " " + dogs[3].GetType().Name);
        return sb.ToString();
    }
}
