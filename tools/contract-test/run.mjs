// Runs Portman's contract and variation tests, through Newman, against a real server: the built
// server on a fresh SQLite database, on a port the system chooses. Every request must answer
// below 500 with a body that matches the document's schema for its status.
//
//   node run.mjs              (build the server first: dotnet build -c Release)
//   SPRIGO_CONTRACT_SECONDS   bounds the whole run (default 300)
import { spawn } from 'node:child_process';
import crypto from 'node:crypto';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import newman from 'newman';
import { functions, operations, order, title } from './cases.mjs';

const here = path.dirname(fileURLToPath(import.meta.url));
const repo = path.resolve(here, '../..');
/**
 * The path names the Release configuration and the target framework, so a Debug build is not found
 * and a framework change must be repeated here.
 */
const dll = path.join(repo, 'src/Server/bin/Release/net10.0/SprigoRecycle.Server.dll');
/**
 * A new folder per run holds the database, logs, document and configurations, so nothing carries
 * over from an earlier run. It is deleted when the run passes and kept otherwise.
 */
const work = fs.mkdtempSync(path.join(os.tmpdir(), 'sprigo-contract-'));
const limitSeconds = Number(process.env.SPRIGO_CONTRACT_SECONDS ?? 300);
const log = (...a) => console.log('[contract]', ...a);

let server;
/**
 * Does nothing before the server is spawned or once it has an exit code, so the deadline, the exit
 * handler and stopped can each call it without coordinating.
 */
const stop = () => { if (server && server.exitCode === null) server.kill('SIGTERM'); };
/**
 * Resolves once the server has gone. The exit listener is attached before the signal is sent so
 * the event cannot be missed, and a server that ignores SIGTERM for 10 s is killed.
 */
const stopped = () => new Promise(resolve => {
  if (!server || server.exitCode !== null) return resolve();
  const timer = setTimeout(() => { server.kill('SIGKILL'); resolve(); }, 10000);
  server.once('exit', () => { clearTimeout(timer); resolve(); });
  stop();
});
/**
 * Exit code 2 sets a timeout apart from a failed run, which ends with 1.
 */
const deadline = setTimeout(() => { log(`stopped after ${limitSeconds} s`); stop(); process.exit(2); }, limitSeconds * 1000);
// Exit handlers can do synchronous work only; sending a signal fits, waiting for the server would
// not.
process.on('exit', stop);

/**
 * The steps depend on each other: the document comes from the running server, the configuration
 * embeds the tickets and tokens that prepare obtains, and Newman runs the collection Portman
 * writes from both. Returns 0 for a passing run and 1 for failures; a step that cannot finish
 * throws.
 */
async function main() {
  if (!fs.existsSync(dll)) throw new Error(`${dll} is missing: build the server first (dotnet build -c Release)`);
  // A key pair made for this run: the server receives the public half through its environment, and
  // prepare signs the test receipt with the private half.
  const keys = crypto.generateKeyPairSync('ec', { namedCurve: 'P-256' });
  const base = await startServer(keys.publicKey.export({ type: 'spki', format: 'pem' }));
  log(`server at ${base}, data in ${work}`);

  // The document is read from the server under test, so the answers are compared with what this
  // very build publishes.
  const doc = await (await fetch(`${base}/openapi/v1.json`)).json();
  fs.writeFileSync(path.join(work, 'openapi.json'), JSON.stringify(doc, null, 2));
  const variables = await prepare(base, keys.privateKey);
  const config = portmanConfig(doc, variables);
  fs.writeFileSync(path.join(work, 'portman-config.json'), JSON.stringify(config, null, 2));
  fs.writeFileSync(path.join(work, 'postman-config.json'), JSON.stringify({
    folderStrategy: 'Tags', requestParametersResolution: 'Example', exampleParametersResolution: 'Example',
    keepImplicitHeaders: true, enableOptionalParameters: false,
  }));

  const collection = path.join(work, 'collection.json');
  // Runs Portman's script with the Node binary that runs this one, whatever is on the PATH.
  const code = await run(process.execPath, [
    path.join(here, 'node_modules/@apideck/portman/bin/portman'),
    '-l', path.join(work, 'openapi.json'), '-b', base,
    '-c', path.join(work, 'portman-config.json'), '-s', path.join(work, 'postman-config.json'),
    '-o', collection, '--syncPostman', 'false', '--logAssignVariables', 'false', '--no-warn',
    '--extraUnknownFormats', 'int32', 'int64', 'double', 'float', 'byte',
  ]);
  if (code !== 0 || !fs.existsSync(collection)) throw new Error(`Portman could not write the collection (${code}); see ${work}/portman.log`);
  // Failed assertions do not reject: with bail off, the run goes on and they arrive in the summary
  // for figures to count. Rejection is for a run that could not be carried out.
  const summary = await new Promise((resolve, reject) => newman.run({
    collection: JSON.parse(fs.readFileSync(collection, 'utf8')),
    reporters: ['cli'], reporter: { cli: { noSummary: false, silent: !process.env.SPRIGO_CONTRACT_VERBOSE } },
    timeoutRequest: 30000, bail: false,
  }, (err, s) => (err ? reject(err) : resolve(s))));
  return figures(summary, doc);
}

/**
 * Port 0 lets the system pick a free port, so the real address is known only from the server's own
 * output; the promise resolves with it.
 */
function startServer(publicKeyPem) {
  server = spawn('dotnet', [dll, '--urls', 'http://127.0.0.1:0',
    `--Storage:DataFolder=${path.join(work, 'data')}`,
    '--RateLimiting:PerAddressPerMinute=0', '--RateLimiting:PerAccountPerMinute=0',
    '--Videos:LengthSeconds=0',
    // The cases send the contract's saves, which carry no run record (the replay has its own tests).
    '--Runs:RequireRecord=false'], {
    env: { ...process.env, Purchases__ReceiptPublicKey: publicKeyPem },
    stdio: ['ignore', 'pipe', 'pipe'],
  });
  const serverLog = fs.createWriteStream(path.join(work, 'server.log'));
  server.stderr.pipe(serverLog);
  return new Promise((resolve, reject) => {
    let seen = '';
    server.stdout.on('data', chunk => {
      serverLog.write(chunk);
      seen += chunk;
      const m = /listening on (http:\/\/127\.0\.0\.1:\d+)/.exec(seen);
      if (m) { seen = ''; resolve(m[1]); }
    });
    // Matters for a server that dies while starting. After the address has resolved the promise, a
    // later exit changes nothing here.
    server.on('exit', c => reject(new Error(`the server stopped (${c}) before it listened; see ${work}/server.log`)));
  });
}

/**
 * Used for setting up, where anything but 200 ends the run. The body is parsed before the status
 * is checked so that the error can quote the server's answer.
 */
async function call(base, operation, body, ticket) {
  const headers = { 'Content-Type': 'application/json' };
  if (ticket) headers.Authorization = `Bearer ${ticket}`;
  const answer = await fetch(`${base}/api/${operation}`, { method: 'POST', headers, body: JSON.stringify(body) });
  const json = await answer.json();
  if (answer.status !== 200) throw new Error(`setting up: ${operation} answered ${answer.status} ${JSON.stringify(json)}`);
  return json;
}

/** Three players (the caller A, B with a password, C to look at), a signed receipt and two finished videos. */
async function prepare(base, privateKey) {
  const login = id => call(base, 'DeviceLogin', { DeviceId: id, CreateAccount: true, TitleId: title });
  const deviceA = `contract-a-${crypto.randomUUID()}`;
  const a = await login(deviceA);
  const b = await login(`contract-b-${crypto.randomUUID()}`);
  const c = await login(`contract-c-${crypto.randomUUID()}`);
  const emailB = 'contract-b@example.test', passwordB = 'secret2';
  // EmailLogin and SendRecoveryEmail in the cases use this address, so B must have it before the
  // collection runs.
  await call(base, 'AttachCredentials', { Username: 'ContractB', Email: emailB, Password: passwordB }, b.SessionTicket);

  // The signature covers these exact characters, so the same string is signed and sent;
  // serializing the object again could break the match. The receipt names player A, whose ticket
  // the tests use, and its 1990000 micros are 1.99 USD, in line with the 199 in the
  // ValidateStoreReceipt case.
  const receiptJson = JSON.stringify({
    orderId: `GPA.${crypto.randomUUID()}`, productId: 'currency_20000_gl', obfuscatedAccountId: a.PlayerId,
    priceCurrencyCode: 'USD', priceAmountMicros: 1990000, purchaseState: 0,
  });
  // DER selects the ASN.1 form of an ECDSA signature; the other choice, ieee-p1363, is a
  // fixed-length pair with different bytes.
  const receiptSignature = crypto.sign('sha256', Buffer.from(receiptJson), { key: privateKey, dsaEncoding: 'der' }).toString('base64');
  // Started with A's ticket, because the requests that spend these tokens run as A.
  const video = async args => (await call(base, 'CallCloudFunction',
    { FunctionName: 'startRewardedVideo', FunctionParameter: args }, a.SessionTicket)).FunctionResult.token;

  // GameEvents is JSON text inside the JSON answer, hence the second parse. Missing, empty or
  // unreadable events leave 'none', which the event functions can take because their cases demand
  // no particular status.
  let eventName = 'none';
  try { eventName = JSON.parse(a.InfoResult.TitleData.GameEvents ?? '[]')[0]?.name ?? 'none'; } catch { /* no events */ }
  const now = new Date();
  // UTC day in the dd/MM/yyyy form of the quest sets, padded so that 9 March 2025 reads
  // 09/03/2025.
  const today = `${String(now.getUTCDate()).padStart(2, '0')}/${String(now.getUTCMonth() + 1).padStart(2, '0')}/${now.getUTCFullYear()}`;
  return {
    ticket: a.SessionTicket, deviceA, playerA: a.PlayerId, playerC: c.PlayerId, emailB, passwordB,
    receiptJson, receiptSignature, today, eventName,
    storeVideoToken: await video({ purpose: 'store' }),
    questVideoToken: await video({ purpose: 'quest', questId: 1 }),
    boughtInstanceId: 'none',
  };
}

/** Fills {{name}} with the prepared values (Postman's own {{$guid}} and the variables assigned during the run stay). */
function fill(value, variables) {
  // The pattern matches word characters only, so {{$guid}} is passed over by its dollar sign,
  // while {{today}} becomes the date. An unknown name stays as written. boughtInstanceId needs its
  // own exception because variables does hold it, as 'none', and filling that in would hide the id
  // assigned during the run.
  if (typeof value === 'string') return value.replace(/\{\{(\w+)\}\}/g, (all, name) => (name in variables && name !== 'boughtInstanceId' ? variables[name] : all));
  if (Array.isArray(value)) return value.map(v => fill(v, variables));
  if (value && typeof value === 'object') return Object.fromEntries(Object.entries(value).map(([k, v]) => [k, fill(v, variables)]));
  return value;
}

/**
 * Flattens the document to one entry per path and method, taking each key under a path to be an
 * HTTP method.
 */
function allOperations(doc) {
  const list = [];
  for (const [p, item] of Object.entries(doc.paths))
    for (const [method, op] of Object.entries(item)) list.push({ path: p, method: method.toUpperCase(), op });
  return list;
}

function portmanConfig(doc, variables) {
  const folders = ['Accounts', 'Economy', 'Content', 'Stats', 'Cloud', 'Observability'];
  const ops = allOperations(doc);
  const api = ops.filter(o => o.path.startsWith('/api/'));
  const contractTests = [];
  const overwrites = [];
  const variationTests = [];
  for (const { op } of ops) {
    const id = op.operationId;
    // An operation without a case is sent an empty body and gets no 200 test; the script added to
    // each request still holds it to the documented statuses and schemas.
    const c = operations[id] ?? { body: {}, expect: 'documented' };
    // The key '.' addresses the whole body, so the case replaces Portman's generated example
    // instead of merging with it.
    if (c.body) overwrites.push({ openApiOperationId: id, overwriteRequestBody: [{ key: '.', value: fill(c.body, variables), overwrite: true }] });
    if (c.path) overwrites.push({ openApiOperationId: id, overwriteRequestPathVariables: Object.entries(c.path).map(([key, value]) => ({ key, value })) });
    if (c.expect === 200) {
      contractTests.push({
        openApiOperationId: id, openApiResponse: '200',
        statusSuccess: { enabled: true }, contentType: { enabled: true }, jsonBody: { enabled: true }, schemaValidation: { enabled: true },
      });
    }
  }

  // Every cloud function as a variation of CallCloudFunction.
  const cloud = api.find(o => o.op.operationId === 'CallCloudFunction');
  // The names come from the document's list of call schemas: a reference ending in
  // /getQuestionsCall gives getQuestions. A new function is thus exercised before it has a case.
  const names = (cloud?.op.requestBody.content['application/json'].schema.oneOf ?? []).map(r => r.$ref.split('/').pop().replace(/Call$/, ''));
  variationTests.push({
    openApiOperationId: 'CallCloudFunction', openApiResponse: '200',
    variations: names.map(name => {
      const c = functions[name] ?? { args: {} };
      const v = {
        name: `function ${name}`,
        overwrites: [{ overwriteRequestBody: [{ key: '.', value: fill({ FunctionName: name, FunctionParameter: c.args }, variables), overwrite: true }] }],
      };
      // A function's answer schema is not checked here, since the 200 of CallCloudFunction is
      // shared by them all; everyAnswerScript picks the schema that belongs to the function
      // called.
      v.tests = { contractTests: [c.expect === 200
        ? { statusSuccess: { enabled: true }, contentType: { enabled: true }, jsonBody: { enabled: true } }
        : { contentType: { enabled: true }, jsonBody: { enabled: true } }] };
      return v;
    }),
  });

  // Without a ticket and with a garbage one: 401 on every operation that needs a session.
  for (const { op } of api.filter(o => (o.op.security ?? []).length > 0)) {
    // Two variations per operation, one with the header removed and one with a value that is no
    // ticket, so absence and rejection are both covered.
    variationTests.push({
      openApiOperationId: op.operationId, openApiResponse: '401',
      variations: [
        { name: `${op.operationId} without a ticket`, overwrites: [{ overwriteRequestSecurity: { remove: true } }] },
        { name: `${op.operationId} with a garbage ticket`, overwrites: [{ overwriteRequestSecurity: { bearer: { token: 'not-a-ticket' } } }] },
      ].map(v => ({ ...v, tests: { contractTests: [{ statusCode: { enabled: true, code: 401 }, contentType: { enabled: true }, jsonBody: { enabled: true }, schemaValidation: { enabled: true } }] } })),
    });
  }

  // Portman's fuzzing from the schemas: required fields left out, numbers and lengths beyond their bounds: 400.
  variationTests.push({
    openApiOperation: 'POST::/api/*', excludeForOperations: ['CallCloudFunction'], openApiResponse: '400',
    variations: [{
      name: 'fuzzed',
      fuzzing: [{
        requestBody: [{
          requiredFields: { enabled: true }, minimumNumberFields: { enabled: true }, maximumNumberFields: { enabled: true },
          minLengthFields: { enabled: true }, maxLengthFields: { enabled: true },
        }],
      }],
      tests: { contractTests: [{ statusCode: { enabled: true, code: 400 }, contentType: { enabled: true }, jsonBody: { enabled: true }, schemaValidation: { enabled: true } }] },
    }],
  });

  // The id of the bought item passes from BuyWithCurrency's answer into a collection variable that
  // setPurchaseItemData reads, so the order must keep the purchase ahead of CallCloudFunction.
  // Names in the order that the document lacks are dropped.
  return {
    version: 1.0,
    tests: { contractTests, variationTests },
    overwrites,
    assignVariables: [{ openApiOperationId: 'BuyWithCurrency', collectionVariables: [{ responseBodyProp: 'Items[0].ItemInstanceId', name: 'boughtInstanceId' }] }],
    globals: {
      securityOverwrites: { bearer: { token: variables.ticket } },
      collectionVariables: { bearerToken: variables.ticket, boughtInstanceId: 'none' },
      orderOfFolders: folders,
      orderOfOperations: order.map(id => { const o = api.concat(ops).find(x => x.op.operationId === id); return o ? `${o.method}::${o.path}` : null; }).filter(Boolean),
      collectionTestScripts: [everyAnswerScript(doc)],
    },
  };
}

/**
 * A test after every request: no 500, a status the document lists for the operation, and a
 * JSON answer that matches that status's schema (a cloud function's 200 against its own result).
 */
function everyAnswerScript(doc) {
  // Maps for instance "POST /api/ReadNews" to its statuses and their schemas. A status without a
  // JSON schema is stored as null: it still counts as documented, but no schema check follows.
  const answers = {};
  for (const { path: p, method, op } of allOperations(doc)) {
    const byStatus = {};
    for (const [status, response] of Object.entries(op.responses ?? {}))
      byStatus[status] = response.content?.['application/json']?.schema ?? null;
    answers[`${method} ${p}`] = byStatus;
  }
  // An Answer schema counts as a function's when a Call schema of the same stem exists, as with
  // getQuestionsAnswer and getQuestionsCall; other Answer schemas are left out.
  const functionAnswers = {};
  for (const [id] of Object.entries(doc.components.schemas))
    if (id.endsWith('Answer') && doc.components.schemas[id.replace(/Answer$/, 'Call')])
      functionAnswers[id.replace(/Answer$/, '')] = { $ref: `#/components/schemas/${id}` };
  // The script runs inside Newman, out of reach of this module's variables, so its data is
  // embedded as JSON. Backslashes are doubled to survive the template string. A path placeholder
  // turns into .+, which also matches a key with slashes such as AssetBundles/bundleAndroid. A
  // request that matches no route gets just the below-500 test.
  return `
const components = ${JSON.stringify(closed(doc.components))};
const answers = ${JSON.stringify(answers)};
const functionAnswers = ${JSON.stringify(functionAnswers)};
const key = pm.request.method + ' ' + '/' + pm.request.url.path.join('/');
const route = Object.keys(answers).find(k => new RegExp('^' + k.replace(/\\{[^}]+\\}/g, '.+') + '$').test(key));
const code = pm.response.code;
const name = pm.info.requestName;
pm.test('[every answer] ' + name + ': below 500', () => pm.expect(code).to.be.below(500));
if (route) {
  let schema = answers[route][String(code)];
  if (code === 200 && route === 'POST /api/CallCloudFunction') {
    let fn = null;
    try { fn = JSON.parse(pm.request.body.raw).FunctionName; } catch (e) { }
    if (functionAnswers[fn]) schema = functionAnswers[fn];
  }
  pm.test('[every answer] ' + name + ': status ' + code + ' is documented', () => pm.expect(answers[route]).to.have.property(String(code)));
  if (schema) pm.test('[every answer] ' + name + ': matches the schema of ' + code, () =>
    pm.response.to.have.jsonSchema(Object.assign({ components }, schema), { unknownFormats: ['int32', 'int64', 'double', 'float', 'byte'] }));
}
`;
}

/** The schemas with every object closed to the properties it lists: an answer field the document lacks fails. */
function closed(node) {
  if (Array.isArray(node)) return node.map(closed);
  if (!node || typeof node !== 'object') return node;
  // The keys under properties are field names and not schema keywords, so each field's schema is
  // closed separately. Passing the whole map through closed would mistake a field called
  // "properties" for a schema.
  const copy = Object.fromEntries(Object.entries(node).map(([k, v]) => [k, k === 'properties' ? Object.fromEntries(Object.entries(v).map(([p, s]) => [p, closed(s)])) : closed(v)]));
  // An object that already states additionalProperties, such as a free-form map, keeps its own
  // rule.
  if (copy.properties && !('additionalProperties' in copy)) copy.additionalProperties = false;
  return copy;
}

/**
 * Resolves with the exit code, also for a failure, and leaves the judgement to the caller. A child
 * ended by a signal gives null, which the caller's comparison with 0 also treats as failure.
 * Standard output goes to portman.log, errors straight to the console.
 */
function run(command, args) {
  return new Promise(resolve => {
    const child = spawn(command, args, { cwd: work, stdio: ['ignore', 'pipe', 'inherit'] });
    const out = fs.createWriteStream(path.join(work, 'portman.log'));
    child.stdout.pipe(out);
    child.on('exit', c => resolve(c));
  });
}

function figures(summary, doc) {
  const report = summary;
  const executions = report.run.executions ?? [];
  // A request that got no response counts as 0 and so falls outside the 2xx, 4xx and 500 figures.
  const codes = executions.map(e => e.response?.code ?? 0);
  const failures = report.run.failures ?? [];
  const s = report.run.stats;
  const operationCount = allOperations(doc).length;
  const functionCount = Object.keys(doc.components.schemas).filter(k => k.endsWith('Call')).length;
  // At most 40 failures are printed, each message cut to 300 characters; the totals below still
  // count them all.
  for (const f of failures.slice(0, 40))
    log(`FAILED ${f.source?.name ?? ''}: ${f.error?.test ?? ''} ${String(f.error?.message ?? '').slice(0, 300)}`);
  for (const e of executions.filter(x => (x.response?.code ?? 0) >= 500))
    log(`500 from ${e.item?.name}: ${e.request?.body?.raw?.slice(0, 300) ?? ''}`);
  const answered500 = codes.filter(c => c >= 500).length;
  const line = `Contract: ${s.requests.total} requests over ${operationCount} operations and ${functionCount} functions, `
    + `${s.assertions.total} assertions, ${s.assertions.failed} failed, ${answered500} answers 500, `
    + `${codes.filter(c => c >= 200 && c < 300).length} 2xx, ${codes.filter(c => c >= 400 && c < 500).length} 4xx`;
  log(line);
  fs.writeFileSync(path.join(work, 'figures.txt'), line + '\n');
  // An optional second copy outside the work folder, which a passing run deletes.
  if (process.env.SPRIGO_CONTRACT_FIGURES) fs.writeFileSync(process.env.SPRIGO_CONTRACT_FIGURES, line + '\n');
  // Failed requests are tested separately because one without a response adds nothing to the count
  // of 500 answers.
  return s.assertions.failed === 0 && answered500 === 0 && s.requests.failed === 0 ? 0 : 1;
}

// The deadline is cleared first so that a slow shutdown is not reported as a timeout. An error
// thrown in main takes the second handler, which signals the server without waiting, prints the
// stack and exits with 1.
main().then(async code => {
  clearTimeout(deadline);
  await stopped();
  // The server must have exited by now, since its database and log are in this folder; the retries
  // cover files that stay locked for a moment.
  if (code === 0) fs.rmSync(work, { recursive: true, force: true, maxRetries: 3 });
  else log(`details in ${work}`);
  process.exit(code);
},
  e => { clearTimeout(deadline); stop(); log(String(e?.stack ?? e)); process.exit(1); });
