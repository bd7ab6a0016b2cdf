// Makes content/Fonts/MPLUSRounded1c.ttf: M PLUS Rounded 1c (Medium) cut down to the characters the
// game shows, as listed by FontCharacters.cs. See README.md beside this file.
import { execFileSync } from 'node:child_process';
import { createRequire } from 'node:module';
import { copyFileSync, mkdirSync, readFileSync, writeFileSync } from 'node:fs';
import { dirname, join, resolve } from 'node:path';
import { fileURLToPath } from 'node:url';

const here = dirname(fileURLToPath(import.meta.url));
const repo = resolve(here, '..', '..');
// the npm packages live wherever `npm install` was run (outside the repository): pass that folder
const modules = resolve(process.argv[2] ?? process.env.FONT_MODULES ?? '.');
const require = createRequire(join(modules, 'package.json'));
const subsetFont = require('subset-font');
const family = dirname(require.resolve('@expo-google-fonts/m-plus-rounded-1c/package.json'));

const chars = execFileSync('dotnet', ['run', join(here, 'FontCharacters.cs'), '--', repo], {
  encoding: 'utf8',
  stdio: ['ignore', 'pipe', 'inherit'],
  maxBuffer: 16 * 1024 * 1024,
});
const source = readFileSync(join(family, '500Medium', 'MPLUSRounded1c_500Medium.ttf'));
const subset = await subsetFont(source, chars, {
  targetFormat: 'truetype',
  noLayoutClosure: true,
  noHinting: true,
  keepFeatures: [],
});
const out = join(repo, 'content', 'Fonts');
mkdirSync(out, { recursive: true });
writeFileSync(join(out, 'MPLUSRounded1c.ttf'), subset);
copyFileSync(join(family, 'LICENSE_FONT'), join(out, 'OFL.txt'));
console.log(`${[...chars].length} characters, ${subset.length} bytes -> content/Fonts/MPLUSRounded1c.ttf`);
